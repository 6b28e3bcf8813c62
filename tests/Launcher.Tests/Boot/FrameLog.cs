using Engine.Frames;
using Engine.Logging;

namespace Launcher.Tests.Boot;

/// <summary>Every log line with the frame it was written in.</summary>
internal sealed class FrameLog : ILogSink
{
    private readonly List<(long Frame, LogLevel Level, string Message)> lines = new();

    public IReadOnlyList<(long Frame, LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (lines)
        {
            lines.Add((FrameClock.FrameCount, level, message));
        }
    }

    /// <summary>The frame of the first line that is exactly <paramref name="message"/>, or -1.</summary>
    public long FrameOf(string message) =>
        Lines.Where(l => l.Message == message).Select(l => l.Frame).DefaultIfEmpty(-1).First();

    public long FrameOfFirstStartingWith(string prefix) =>
        Lines.Where(l => l.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Frame)
            .DefaultIfEmpty(-1).First();
}
