using System.Diagnostics;
using System.Globalization;
using TestSupport;

namespace KeyValueStore.Tests;

/// <summary>The store's writer process run under strace (where the system has it), for faults and calls only it can show.</summary>
internal static class TracedWriter
{
    private const string Strace = "/usr/bin/strace";

    public static bool Available => OperatingSystem.IsLinux() && File.Exists(Strace);

    /// <summary>Starts strace with its own arguments, running the writer with its arguments; output and errors redirected.</summary>
    public static Process Start(IEnumerable<string> straceArguments, params string[] writerArguments)
    {
        var start = new ProcessStartInfo(Strace)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in straceArguments.Concat(["dotnet", Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll")]).Concat(writerArguments))
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    /// <summary>Kills the traced writer and waits until strace, which ends once the writer it runs has ended, is gone.</summary>
    public static void Stop(Process strace)
    {
        foreach (var child in File.ReadAllText($"/proc/{strace.Id}/task/{strace.Id}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            using var traced = Process.GetProcessById(int.Parse(child, CultureInfo.InvariantCulture));
            traced.Kill();
        }

        Assert.True(strace.WaitForExit(RealTimeWait.Limit));
    }
}
