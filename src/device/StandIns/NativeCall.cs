namespace Device.StandIns;

/// <summary>
/// One call that reached a stand-in: its Java class, method ("&lt;init&gt;" for a constructor), the
/// matched signature, the arguments as they crossed, whether it was static, the instance it went to and the
/// calling thread.
/// </summary>
public sealed record NativeCall(
    string ClassName,
    string Method,
    string Signature,
    IReadOnlyList<object?> Arguments,
    bool IsStatic,
    NativeStandInObject? Instance,
    int ThreadId)
{
    /// <summary>The argument at <paramref name="index"/> as its declared type.</summary>
    public T Argument<T>(int index) => (T)Arguments[index]!;

    public override string ToString() =>
        $"{ClassName}.{Method}{Signature}({string.Join(", ", Arguments.Select(Show))})";

    private static string Show(object? value) => value switch
    {
        null => "null",
        string text => $"\"{text}\"",
        string[] texts => "[" + string.Join(", ", texts.Select(Show)) + "]",
        _ => value.ToString() ?? "",
    };
}
