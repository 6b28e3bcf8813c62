/*
 * Runs an nginx process as a comparison server for the download bench. TryStart looks for a
 * binary, then for each attempt writes a configuration into a new folder, starts the process and
 * polls its port, handing out an instance once a connection succeeds. The instance owns that
 * process, and Dispose must run before the work folder is deleted, since the server's
 * configuration, logs and temp files lie there.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Download.Bench;

/// <summary>
/// The system's nginx serving a folder on 127.0.0.1, started by the bench with its own configuration in
/// a folder of its own (one process, no daemon) and ended with it. Null when nginx is not installed.
/// </summary>
internal sealed class Nginx : IDisposable
{
    private readonly Process process;

    private Nginx(Process process, int port)
    {
        this.process = process;
        BaseUrl = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}");
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Gives null both when no binary is found and when the third attempt fails, so callers must
    /// handle null even on a machine that has nginx.
    /// </summary>
    public static Nginx? TryStart(string root, string work)
    {
        var binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);
        if (binary == null)
        {
            return null;
        }

        // Each attempt draws a new port, so losing one to another program between the probe and
        // nginx's bind costs only that attempt.
        for (var attempt = 0; ; attempt++)
        {
            var prefix = Path.Combine(work, "nginx" + attempt);
            // nginx creates the body, proxy and other leaf folders itself but not their parent, so
            // temp must exist before the start.
            Directory.CreateDirectory(Path.Combine(prefix, "temp"));
            var port = FreePort();
            var config = Path.Combine(prefix, "nginx.conf");
            // The static-file setup a user puts in front of a CDN folder: sendfile, as the package ships it.
            File.WriteAllText(config, $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/error.log;
                events { worker_connections 64; }
                http {
                    access_log off;
                    sendfile on;
                    tcp_nopush on;
                    default_type application/octet-stream;
                    client_body_temp_path {{prefix}}/temp/body;
                    proxy_temp_path {{prefix}}/temp/proxy;
                    fastcgi_temp_path {{prefix}}/temp/fastcgi;
                    uwsgi_temp_path {{prefix}}/temp/uwsgi;
                    scgi_temp_path {{prefix}}/temp/scgi;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{root}};
                    }
                }
                """);
            // With daemon and master process off, the started process is itself the server, so
            // killing it leaves no worker behind.
            var start = new ProcessStartInfo(binary, ["-p", prefix, "-c", config]) { UseShellExecute = false, RedirectStandardError = true };
            var process = Process.Start(start)!;
            if (WaitForPort(port, process))
            {
                return new Nginx(process, port);
            }

            process.WaitForExit();
            var reason = process.StandardError.ReadToEnd().Trim();
            process.Dispose();
            // Attempts count from 0, so 2 is the third and last; only its error text is printed.
            if (attempt == 2)
            {
                Console.WriteLine($"nginx did not start: {reason}");
                return null;
            }
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the listener is closed on return, which frees the port
        // for nginx to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static bool WaitForPort(int port, Process process)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(5) && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                // A refused connection means nginx is not listening yet; the loop condition then
                // rechecks the five seconds and whether the process has ended.
                Thread.Sleep(20);
            }
        }

        return false;
    }
}
