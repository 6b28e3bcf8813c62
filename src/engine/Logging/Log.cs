namespace Engine.Logging;

/// <summary>
/// The engine log. Thread-safe; every line goes to each registered sink in order.
/// Starts with a console sink.
/// </summary>
public static class Log
{
    private static readonly object WriteLock = new();
    private static ILogSink[] sinks = { new ConsoleLogSink() };

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception at error level with its full text form.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    /// <summary>
    /// Logs an exception at error level in one line with what failed, such as "Engine: Update of Game.Boot
    /// on \"Root/Boot\" failed: " followed by the exception's full text form.
    /// </summary>
    public static void Exception(string failed, Exception exception) =>
        Write(LogLevel.Error, failed + " failed: " + exception);

    public static void Write(LogLevel level, string message)
    {
        lock (WriteLock)
        {
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(level, message);
                }
                catch
                {
                    // A broken sink must never break the caller; the other sinks still get the line.
                }
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (WriteLock)
        {
            sinks = sinks.Append(sink).ToArray();
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (WriteLock)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Replaces every sink, for example to silence the console in tests.</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (WriteLock)
        {
            sinks = newSinks.ToArray();
        }
    }

    public static IReadOnlyList<ILogSink> Sinks
    {
        get
        {
            lock (WriteLock)
            {
                return sinks;
            }
        }
    }
}
