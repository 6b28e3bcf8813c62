using Device.StandIns;

namespace Device.Tests.StandIns;

/// <summary>A tiny stand-in in the way the device's real ones are written.</summary>
internal sealed class ExampleTools : NativeStandIn
{
    public const string Name = "com.example.device.ExampleTools";

    private readonly Dictionary<string, int> flags = new();

    public ExampleTools()
        : base(Name)
    {
        // The lambda's types form the Java signature, here (II)I, so changing a parameter or
        // result type changes which calls match.
        DefineStatic("add", (int a, int b) => a + b);
        DefineStatic("setFlag", (string key, int value) => { flags[key] = value; });
        DefineStatic("getFlag", (string key, int defValue) => flags.GetValueOrDefault(key, defValue));
        DefineStatic("join", (string[] parts, int count) => string.Join(",", parts.Take(count)));
        DefineStatic("now", () => 1_700_000_000_000L);
        DefineStatic("scale", (float factor, double value) => factor * value);
        DefineStatic("crash", () => { throw new IOException("disk gone"); });
        DefineStatic("subscribe", (string objectName, string method) =>
        {
            RunOnOwnThread(() => MessageThreadId = Environment.CurrentManagedThreadId);
            SendMessage(objectName, method, "one");
            SendMessage(objectName, method, "two");
        });
        // Two constructors, told apart by signature: ()V gives "untitled", (Ljava/lang/String;)V
        // the given title.
        DefineConstructor(() => new ExampleView(this, "untitled"));
        DefineConstructor((string title) => new ExampleView(this, title));
    }

    public int MessageThreadId { get; private set; }

    internal sealed class ExampleView : NativeStandInObject
    {
        public ExampleView(NativeStandIn owner, string title)
            : base(owner)
        {
            DefineMethod("getTitle", () => title);
            DefineMethod("open", (string objectName, string url) => SendMessage(objectName, "OnOpened", title + " " + url));
        }
    }
}
