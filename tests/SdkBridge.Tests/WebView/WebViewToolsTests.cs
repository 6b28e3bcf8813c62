using System.Collections;
using System.Reflection;
using Device;
using Device.WebView;
using Engine.App;
using Engine.Logging;
using Engine.Scene;
using PrivacyWebViewTools;
using TestSupport;

namespace SdkBridge.Tests.WebView;

public sealed class WebViewToolsTests : IDisposable
{
    /// <summary>
    /// Has to match the chain of scene objects built in the constructor, joined by slashes.
    /// </summary>
    private const string FullName = "UIRoot/Canvas/WebView";

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is already reset when the
    /// component is added.
    /// </summary>
    private readonly TestApp app = new(RuntimePlatform.Android);
    private readonly WebViewToolsStandIn standIn = new();
    private readonly List<string> invoked = new();
    private readonly WebViewTools tools;

    public WebViewToolsTests()
    {
        // The actions belong to the class for the life of the process; every test starts without any.
        ((IDictionary)typeof(WebViewTools).GetField("_jsActionsDic", BindingFlags.NonPublic | BindingFlags.Static)!
            .GetValue(null)!).Clear();
        // Has to come after the TestApp is made, because its constructor clears the Java class
        // registry.
        DeviceClasses.Register(standIn);
        var canvas = new SceneObject("Canvas", new SceneObject("UIRoot"));
        tools = new SceneObject("WebView", canvas).AddComponent<WebViewTools>();
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// A null text is recorded as "null", which keeps "Close" (no question mark, null) apart from
    /// "Close?" (empty text).
    /// </summary>
    private void Register(string name) => tools.RegistJsInterfaceAction(name, text => invoked.Add(name + "(" + (text ?? "null") + ")"));

    /// <summary>
    /// The tick comes first because an open before the first frame makes no Java call. Single also
    /// fails the test if a second view was made.
    /// </summary>
    private PrivacyWebView OpenedView()
    {
        app.Tick();
        tools.OpenPrivacyWeb("https://privacy.example.com/policy");
        return Assert.Single(standIn.Views);
    }

    /// <summary>
    /// Logs are cleared first, so what a test finds afterwards comes from this request alone and
    /// not from opening the view.
    /// </summary>
    private void PageSends(PrivacyWebView view, string method, string text)
    {
        app.Logs.Clear();
        view.SendPageRequest(method, text);
        standIn.FlushMessages();
        app.Tick();
    }

    [Fact]
    public void Starting_makes_one_web_view_told_the_full_path_and_the_page_gets_the_defaults()
    {
        tools.OpenPrivacyWeb("too early");
        Assert.Empty(standIn.Calls);

        app.Tick();
        tools.OpenPrivacyWeb("https://privacy.example.com/policy");
        tools.OpenPrivacyWeb("https://privacy.example.com/gdpr", "1", "de", "https://example.com/de/privacy");

        var view = Assert.Single(standIn.Views);
        Assert.Equal(FullName, view.SceneObjectName);
        // The view is created and told its scene object's path before the first page opens, and
        // both opens go to that one view.
        Assert.Equal(new[] { "<init>", "registCallBackSceneObjectName", "openPrivacyWeb", "openPrivacyWeb" },
            standIn.Calls.Select(c => c.Method));
        Assert.All(standIn.Calls.Skip(1), c => Assert.Same(view, c.Instance));
        // The open with only an address fills the other three arguments with "0", "#" and "#".
        Assert.Equal(new object?[] { "https://privacy.example.com/policy", "0", "#", "#" }, standIn.Calls[2].Arguments);
        Assert.Equal("(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V", standIn.Calls[3].Signature);
        Assert.Equal(new PrivacyPage("https://privacy.example.com/gdpr", "1", "de", "https://example.com/de/privacy"), view.Page);
    }

    /// <summary>
    /// The split is at the first question mark, so "a?b?c" runs "a" with "b?c". The action gets its
    /// text raw, while the expected log line shows a newline or tab as an escape. A request that
    /// matches no action still writes its line.
    /// </summary>
    [Theory]
    [InlineData("OpenEmail?a=b", "OpenEmail(a=b)", "OpenEmail?a=b")]
    [InlineData("Close", "Close(null)", "Close")]
    [InlineData("Close?", "Close()", "Close?")]
    [InlineData("a?b?c", "a(b?c)", "a?b?c")]
    [InlineData("Close?x\nWebViewTools:forged", "Close(x\nWebViewTools:forged)", "Close?x\\nWebViewTools:forged")]
    [InlineData(" Close?x", null, " Close?x")] // the name is taken as it stands, spaces and all
    [InlineData("Close ", null, "Close ")]
    [InlineData("Close\t?x", null, "Close\\t?x")]
    [InlineData("Missing?x", null, "Missing?x")]
    [InlineData("", null, "")]
    public void A_page_request_goes_to_the_action_named_before_the_first_question_mark(string msg, string? expected, string logged)
    {
        // "b" is registered too, so that running the rest of "a?b?c" as a request of its own would
        // show as an extra entry.
        foreach (var name in new[] { "OpenEmail", "Close", "a", "b" })
        {
            Register(name);
        }

        PageSends(OpenedView(), "OnJsCall", msg);

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, invoked);
        Assert.Equal(new[] { "WebViewTools:js call:" + logged }, app.Logs.Messages);
    }

    [Fact]
    public void A_throwing_action_writes_the_wrong_message_line_and_nothing_else_fails()
    {
        tools.RegistJsInterfaceAction("Boom", _ => throw new InvalidOperationException("page data"));
        Register("Close");
        var view = OpenedView();

        app.Logs.Clear();
        // Both requests are queued before the flush, so the second shows that a failed action does
        // not stop the messages behind it.
        view.SendPageRequest("OnJsCall", "Boom?x=1");
        view.SendPageRequest("OnJsCall", "Close");
        standIn.FlushMessages();
        app.Tick();

        Assert.Equal(new[] { "Close(null)" }, invoked);
        // The thread id is taken from the first entry, so the comparison asks for one common
        // thread without fixing its number. The error line has a full-width colon, unlike the info
        // lines.
        Assert.Equal(new[]
        {
            new LogEntry(LogLevel.Info, "WebViewTools:js call:Boom?x=1", app.Logs.Entries[0].ThreadId),
            new LogEntry(LogLevel.Error, "WebViewTools\uFF1AWrong JS Msg [Boom?x=1]", app.Logs.Entries[0].ThreadId),
            new LogEntry(LogLevel.Info, "WebViewTools:js call:Close", app.Logs.Entries[0].ThreadId),
        }, app.Logs.Entries);
    }

    [Theory]
    [InlineData("OpenWebSate", "WebViewTools:open web state:")]
    [InlineData("DeletePlayerData", "WebViewTools:Delete Player Data:")]
    [InlineData("OpenEmail", "WebViewTools:openEmail:")]
    public void The_fixed_routes_run_their_action_then_write_their_line_with_or_without_one(string route, string line)
    {
        var view = OpenedView();

        PageSends(view, route, "state=1");
        Assert.Empty(invoked);
        Assert.Equal(new[] { line + "state=1" }, app.Logs.Messages);

        // Registering a name again replaces its action, so "first" must not turn up in the list.
        tools.RegistJsInterfaceAction(route, _ => invoked.Add("first"));
        Register(route);
        PageSends(view, route, "state=2");
        Assert.Equal(new[] { route + "(state=2)" }, invoked);
        Assert.Equal(new[] { line + "state=2" }, app.Logs.Messages);

        // The empty variant's callbacks are the same routes.
        invoked.Clear();
        app.Logs.Clear();
        Action<string> callback = route switch
        {
            "OpenWebSate" => IosViewTools.CallbackOpenWebState,
            "DeletePlayerData" => IosViewTools.CallbackDeletePlayerData,
            _ => IosViewTools.CallbackOpenEmail,
        };
        callback("state=3");
        Assert.Equal(new[] { route + "(state=3)" }, invoked);
        Assert.Equal(new[] { line + "state=3" }, app.Logs.Messages);

        // An action's error is the message delivery's, and the route's line is not written.
        tools.RegistJsInterfaceAction(route, _ => throw new InvalidOperationException("mail app missing"));
        PageSends(view, route, "state=4");
        // Unlike OnJsCall, these routes let the exception out, so the single entry carries its
        // text.
        var error = Assert.Single(app.Logs.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("mail app missing", error.Message);
    }

    [Fact]
    public void Off_android_the_component_uses_the_empty_variant()
    {
        // Swapped before the first frame, so the component starts under the new environment.
        app.Configure(AppEnvironment.UnderFolder(app.Root));
        Register("OpenEmail");

        app.Tick();
        tools.OpenPrivacyWeb("https://privacy.example.com/policy");
        tools.OpenEmail("to=support");

        Assert.Empty(standIn.Calls);
        Assert.Equal(new[] { "OpenEmail(to=support)" }, invoked);
        Assert.Equal(new[] { "WebViewTools:openEmail:to=support" }, app.Logs.Messages);
    }

    [Fact]
    public void Without_the_java_class_the_start_fails_to_the_engine_and_the_page_never_opens()
    {
        // Undoes the constructor's registration. The missing class then shows up as an error in
        // the log, and neither Tick nor the later open throws.
        Engine.Native.JavaClassRegistry.Clear();

        app.Tick();
        tools.OpenPrivacyWeb("https://privacy.example.com/policy");

        Assert.Contains(app.Logs.MessagesAt(LogLevel.Error), m => m.Contains("ClassNotFoundException") && m.Contains(WebViewToolsStandIn.JavaClassName));
        Assert.Empty(standIn.Calls);
    }
}
