namespace Engine.Logging;

/// <summary>Writes log lines to standard output (info) and standard error (warnings and errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Info:
                Console.Out.WriteLine(message);
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine("[warning] " + message);
                break;
            default:
                Console.Error.WriteLine("[error] " + message);
                break;
        }
    }
}
