using System.Diagnostics;

namespace Player.Tests;

/// <summary>Runs the built player as its own process, the way a developer or CI starts it.</summary>
public static class PlayerProcess
{
    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Player.dll");

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{Output}\nstderr:\n{Errors}";
    }

    /// <summary>Runs the player in a window on an X server of the run's own (see <see cref="VirtualDisplay"/>).</summary>
    public static Result RunInWindow(IReadOnlyList<string> args)
    {
        using var display = VirtualDisplay.Start();
        return Run(args, environment: e => e["DISPLAY"] = display.Name);
    }

    /// <summary>Runs "dotnet Player.dll ARGS".</summary>
    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null,
        string? workingDirectory = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(PlayerDll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        environment?.Invoke(start.Environment);
        using (var process = Process.Start(start)!)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(180)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The player did not finish: {string.Join(' ', start.ArgumentList)}");
            }

            return new Result(process.ExitCode, output.Result, errors.Result);
        }
    }
}
