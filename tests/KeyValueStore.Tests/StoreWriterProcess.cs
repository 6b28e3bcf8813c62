using System.Diagnostics;
using TestSupport;

namespace KeyValueStore.Tests;

/// <summary>The store writer program as a child process: its output lines arrive as they are written.</summary>
internal sealed class StoreWriterProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly TaskCompletionSource outputEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public StoreWriterProcess(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                outputEnded.TrySetResult();
                return;
            }

            lock (lines)
            {
                lines.Add(e.Data);
                Monitor.PulseAll(lines);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        Errors = process.StandardError.ReadToEndAsync();
    }

    public Task<string> Errors { get; }

    /// <summary>What the program wrote to standard error once it has closed it, for a failure message; "no answer" before.</summary>
    public string ErrorsIfEnded => Errors.IsCompleted ? Errors.Result : "no answer";

    public StreamWriter Input => process.StandardInput;

    /// <summary>Waits until the program printed <paramref name="line"/>; false when it ended or the time ran out first.</summary>
    public bool WaitFor(string line, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (lines)
        {
            while (!lines.Contains(line))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited && outputEnded.Task.IsCompleted)
                {
                    return false;
                }

                Monitor.Wait(lines, TimeSpan.FromMilliseconds(Math.Min(50, left.TotalMilliseconds)));
            }

            return true;
        }
    }

    /// <summary>Kills the program at once and gives every line it printed before.</summary>
    public IReadOnlyList<string> KillAndCollect()
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had ended already.
        }

        process.WaitForExit();
        outputEnded.Task.Wait(RealTimeWait.Limit);
        lock (lines)
        {
            return lines.ToArray();
        }
    }

    public bool WaitForExit(TimeSpan timeout) => process.WaitForExit(timeout);

    public int ExitCode => process.ExitCode;

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
    }
}
