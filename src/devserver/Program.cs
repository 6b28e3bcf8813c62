using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>Runs the dev services until Ctrl+C or SIGTERM. Exit codes: 0 stopped (or usage asked with --help), 1 could not start, 2 bad command line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(DevServerCommandLine.Usage);
            return 0;
        }

        var options = DevServerCommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"DevServer: {error}");
            Console.Error.WriteLine(DevServerCommandLine.Usage);
            return 2;
        }

        using var stop = new ManualResetEventSlim();
        using var services = CreateServices(options with { RequestLog = Console.WriteLine, ErrorLog = Console.Error.WriteLine });
        if (services == null)
        {
            return 1;
        }

        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Set();
        });

        try
        {
            var address = services.Start();
            Console.WriteLine($"DevServer: CDN {address} serving {Path.GetFullPath(options.Root)}");
            Console.WriteLine($"DevServer: configuration service {services.ConfigServiceAddress}");
            if (services.PlayerDataAddress != null)
            {
                Console.WriteLine($"DevServer: player-data server {services.PlayerDataAddress} over {Path.GetFullPath(options.PlayerDataPath!)}");
            }
            Console.WriteLine("DevServer: Ctrl+C stops");
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"DevServer: cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
            return 1;
        }

        stop.Wait();
        services.Stop();
        return 0;
    }

    private static DevServices? CreateServices(DevServerOptions options)
    {
        try
        {
            return new DevServices(options);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // The reader ran a command: the name of the constructor's parameter means nothing to them.
            var reason = e is ArgumentException { ParamName: { } parameter }
                ? e.Message.Replace($" (Parameter '{parameter}')", "", StringComparison.Ordinal)
                : e.Message;
            Console.Error.WriteLine($"DevServer: {reason}");
            return null;
        }
    }
}
