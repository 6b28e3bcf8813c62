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

    /// <summary>
    /// Runs the player under xvfb-run. Another run starting its X server at the same moment can take the
    /// display that "xvfb-run -a" picked, and the window library then fails to start: that run is repeated.
    /// </summary>
    public static Result RunInWindow(IReadOnlyList<string> args)
    {
        for (var attempt = 1; ; attempt++)
        {
            var result = Run(args, underXvfb: true);
            if (result.ExitCode == 0 || attempt == 3 || !(result.Output + result.Errors).Contains("GLFW: Failed to initialize GLFW", StringComparison.Ordinal))
            {
                return result;
            }
        }
    }

    /// <summary>Runs "dotnet Player.dll ARGS", under xvfb-run when <paramref name="underXvfb"/>.</summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb = false, Action<IDictionary<string, string?>>? environment = null,
        string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(underXvfb ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        if (underXvfb)
        {
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(PlayerDll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        environment?.Invoke(start.Environment);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e) when (underXvfb)
        {
            throw new InvalidOperationException("xvfb-run is not installed; .ci/run installs it (apt-get install xvfb xauth).", e);
        }

        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The player did not finish: {string.Join(' ', start.ArgumentList)}");
            }

            return new Result(process.ExitCode, output.Result, errors.Result);
        }
    }
}
