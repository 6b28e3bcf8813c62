namespace Engine.Logging;

/// <summary>Receives every engine log line. Called from any thread, one line at a time.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
