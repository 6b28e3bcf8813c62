using Engine.Native;

namespace Engine.Tests.Native;

/// <summary>A bare stand-in that answers every call with a fixed value of the asked kind and keeps what it got.</summary>
internal sealed class EchoClass : IJavaClassStandIn, IJavaObjectStandIn
{
    public const string Name = "com.example.test.Echo";

    public List<(string Method, object?[] Arguments, Type Result, int ThreadId)> Received { get; } = new();

    public object? Answer { get; set; }

    public string ClassName => Name;

    public object? CallStatic(string method, object?[] arguments, Type resultType) => Receive(method, arguments, resultType);

    public IJavaObjectStandIn NewObject(object?[] arguments)
    {
        Receive("<init>", arguments, typeof(void));
        return this;
    }

    public object? Call(string method, object?[] arguments, Type resultType) => Receive(method, arguments, resultType);

    private object? Receive(string method, object?[] arguments, Type resultType)
    {
        lock (Received)
        {
            Received.Add((method, arguments, resultType, Environment.CurrentManagedThreadId));
        }

        return Answer;
    }
}
