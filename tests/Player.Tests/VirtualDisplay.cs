using System.Diagnostics;
using System.Runtime.InteropServices;
using TestSupport;

namespace Player.Tests;

/// <summary>
/// An X server (Xvfb) of one run's own. Xvfb picks the display itself, taking the first whose lock it
/// can create, and writes the number once it accepts connections; so runs started at the same moment,
/// by this suite or another on the machine, never pick the same display, and nothing has to be guessed
/// free first or cleaned up afterwards but the server.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;

    private static readonly TimeSpan Guard = RealTimeWait.Limit;

    private readonly Process server;
    private readonly Task<string> errors;

    private VirtualDisplay(Process server, string name, Task<string> errors)
    {
        this.server = server;
        this.errors = errors;
        Name = name;
    }

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name { get; }

    public static VirtualDisplay Start()
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        Process server;
        try
        {
            server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is not installed; .ci/run installs it (apt-get install xvfb).", e);
        }

        var errors = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(Guard) || string.IsNullOrWhiteSpace(number.Result))
        {
            Stop(server);
            throw new InvalidOperationException($"Xvfb gave no display number:\n{(errors.Wait(Guard) ? errors.Result : "")}");
        }

        return new VirtualDisplay(server, ":" + number.Result.Trim(), errors);
    }

    public void Dispose()
    {
        Stop(server);
        errors.Wait(Guard);
        server.Dispose();
    }

    // Asked to end, the server removes its lock and socket; killed, it would leave them behind.
    private static void Stop(Process server)
    {
        if (server.HasExited)
        {
            return;
        }

        _ = Kill(server.Id, SigTerm);
        if (!server.WaitForExit(Guard))
        {
            server.Kill();
            server.WaitForExit(Guard);
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
