using System.Diagnostics;

namespace GameMain;

/// <summary>How long the app took from its process start to the game entry.</summary>
public static class BootClock
{
    public static double SecondsSinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return Math.Max(0, (DateTime.Now - process.StartTime).TotalSeconds);
    }
}
