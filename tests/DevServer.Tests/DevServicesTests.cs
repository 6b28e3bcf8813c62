/*
 * Covers the life of the server around its requests: starting, stopping and port binding of
 * DevServices, the checks on its options, the command-line parser, and the built program run as a
 * separate process. In-process tests construct DevServices directly over a folder with one file.
 * Process tests go through ServeAsync, which reads the address from the first output line, runs
 * the test's callback and ends the program with SIGTERM, or through RunProgramAsync for runs that
 * end by themselves. Both need dotnet on the path and DevServer.dll beside the test assembly.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using TestSupport;

namespace DevServer.Tests;

public sealed class DevServicesTests : IDisposable
{
    private readonly TempFolder root = new();

    public DevServicesTests() => root.Write("a.txt", "a");

    public void Dispose() => root.Dispose();

    [Fact]
    public async Task Port_0_binds_a_free_loopback_port_and_stop_frees_it()
    {
        var services = new DevServices(new DevServerOptions { Root = root.Path });
        var log = new List<string>();
        // The callback may run on a server thread, so the list is locked while it grows. Only this
        // second server logs, and it gets one request, hence the single line expected below.
        using var other = new DevServices(new DevServerOptions { Root = root.Path, RequestLog = line => { lock (log) log.Add(line); } });

        var address = services.Start();
        var otherAddress = other.Start();
        using var client = new HttpClient();
        Assert.Equal("a", await client.GetStringAsync(new Uri(otherAddress, "a.txt")));
        // A second Start while running throws; it neither rebinds nor returns the old address.
        Assert.Throws<InvalidOperationException>(() => services.Start());
        services.Stop();

        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", address.ToString());
        Assert.NotEqual(address.Port, otherAddress.Port);
        Assert.Null(services.BaseAddress);
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync(new Uri(address, "a.txt")));
        Assert.Equal(["GET /a.txt 200 1"], log);
        services.Stop(); // again: nothing
    }

    [Fact]
    public void A_taken_port_fails_the_start_and_the_services_can_start_again()
    {
        // Port 0 lets the system pick a free port, which the listener then holds until its Stop.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var services = new DevServices(new DevServerOptions { Root = root.Path, Port = port });

        Assert.ThrowsAny<IOException>(() => services.Start());
        taken.Stop();

        // The same object is started again on the same port, so a failed Start must leave neither
        // a half-open server nor a "started" state behind.
        Assert.Equal(port, services.Start().Port);
    }

    /// <summary>
    /// Each row spoils one option and leaves the others usable: a port below 0 or above 65535, a
    /// negative rate, a configuration path with no leading slash, a configuration folder that
    /// climbs out of the root, an empty token.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, "/prod/readConfig", "prod/hotfix_android", "x")]
    [InlineData(70000, 0, "/prod/readConfig", "prod/hotfix_android", "x")]
    [InlineData(0, -5, "/prod/readConfig", "prod/hotfix_android", "x")]
    [InlineData(0, 0, "prod/readConfig", "prod/hotfix_android", "x")]
    [InlineData(0, 0, "/prod/readConfig", "../hotfix_android", "x")]
    [InlineData(0, 0, "/prod/readConfig", "prod/hotfix_android", "")]
    public void Options_that_cannot_work_are_refused_at_construction(int port, long rate, string configPath, string configFolder, string token)
    {
        Assert.ThrowsAny<ArgumentException>(() => new DevServices(new DevServerOptions
        {
            Root = root.Path, Port = port, RateBytesPerSecond = rate, ConfigPath = configPath, ConfigFolder = configFolder, ConfigToken = token,
        }));
        // A missing root folder has its own exception type, outside the ArgumentException family
        // that the rows are checked for.
        Assert.Throws<DirectoryNotFoundException>(() => new DevServices(new DevServerOptions { Root = Path.Join(root.Path, "missing") }));
    }

    /// <summary>
    /// A null root marks a row that must be refused; its port, rate and other columns are fillers
    /// that the test does not look at. Port 65536 is one past the largest port, and
    /// --player-data-token is refused in a row without --player-data.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--root", "D" }, "D", 0, 0L, false, null)]
    [InlineData(new[] { "--root", "D", "--port", "8080", "--rate", "4096", "--md5", "--token", "T" }, "D", 8080, 4096L, true, "T")]
    [InlineData(new[] { "--port", "1" }, null, 0, 0L, false, null)]
    [InlineData(new[] { "--root" }, null, 0, 0L, false, null)]
    [InlineData(new[] { "--root", "D", "--port", "-1" }, null, 0, 0L, false, null)]
    [InlineData(new[] { "--root", "D", "--port", "65536" }, null, 0, 0L, false, null)]
    [InlineData(new[] { "--root", "D", "--rate", "fast" }, null, 0, 0L, false, null)]
    [InlineData(new[] { "--root", "D", "extra" }, null, 0, 0L, false, null)]
    [InlineData(new[] { "--root", "D", "--player-data-token", "T" }, null, 0, 0L, false, null)]
    public void The_command_line_gives_the_options_or_a_reason(string[] args, string? root, int port, long rate, bool md5, string? token)
    {
        var options = DevServerCommandLine.Parse(args, out var error);

        if (root == null)
        {
            Assert.Null(options);
            Assert.False(string.IsNullOrEmpty(error));
            return;
        }

        Assert.NotNull(options);
        Assert.Null(error);
        // A null token in a row stands for the built-in default, which the parser must then give.
        Assert.Equal((root, port, rate, md5, token ?? DevServerSettings.ConfigToken),
            (options.Root, options.Port, options.RateBytesPerSecond, options.ServeMd5, options.ConfigToken));
    }

    [Fact]
    public async Task The_program_serves_alone_until_it_is_told_to_stop()
    {
        await ServeAsync([], async (process, address) =>
        {
            using var client = new HttpClient();
            Assert.Equal("a", await client.GetStringAsync(new Uri(address, "a.txt")));
            Assert.Contains("configuration service http://127.0.0.1:", await process.StandardOutput.ReadLineAsync());
        });
    }

    [Fact]
    public async Task The_program_serves_player_data_with_the_token_of_its_command_line_and_tells_failures_on_stderr()
    {
        // A folder of its own, since a database inside the served folder makes the program exit
        // with 1.
        using var data = new TempFolder();

        var output = await ServeAsync(["--player-data", Path.Join(data.Path, "players.db"), "--player-data-token", "Lan5Token"], async (process, address) =>
        {
            using var client = new HttpClient { BaseAddress = address };
            async Task<HttpResponseMessage> Login(string token, string body)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/login") { Content = new StringContent(body) };
                request.Headers.Add("Token", token);
                return await client.SendAsync(request);
            }

            using var taken = await Login("Lan5Token", """{"deviceId":"d1"}""");
            // The command line replaced the built-in token, so the built-in one must no longer
            // open the service.
            using var refused = await Login(DevServerSettings.PlayerDataToken, """{"deviceId":"d1"}""");
            using var twice = await Login("Lan5Token", """{"deviceId":"d1","deviceId":"d2"}""");

            Assert.Contains("\"code\":2001", await taken.Content.ReadAsStringAsync());
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            Assert.Equal(HttpStatusCode.BadRequest, twice.StatusCode);
            // The refused token came earlier, yet the first line on stderr is the one about the
            // doubled property: the 401 is not reported there.
            var failure = await process.StandardError.ReadLineAsync().WaitAsync(RealTimeWait.Limit);
            Assert.StartsWith("POST /login 400 0: the body's JSON is refused: Duplicate property ", failure);
        });

        // The request lines go to stdout after the address lines, and the token must not show up
        // among them.
        Assert.Contains("POST /login 200 0", output);
        Assert.Contains("POST /login 401 0", output);
        Assert.Contains("POST /login 400 0", output);
        Assert.DoesNotContain("Lan5Token", output);
    }

    /// <summary>
    /// Runs the program over the root folder with <paramref name="args"/>, hands its CDN address to
    /// <paramref name="whileServing"/>, then stops it with SIGTERM: it exits 0. Yields the rest of its stdout.
    /// </summary>
    private async Task<string> ServeAsync(string[] args, Func<Process, Uri, Task> whileServing)
    {
        var program = Path.Join(AppContext.BaseDirectory, "DevServer.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", ["exec", program, "--root", root.Path, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            // The program picks its port, so the address has to be read from this line; the wait
            // is bounded so that a program that prints nothing fails the test.
            var first = await process.StandardOutput.ReadLineAsync().WaitAsync(RealTimeWait.Limit);
            var match = System.Text.RegularExpressions.Regex.Match(first ?? "", @"CDN (http://127\.0\.0\.1:\d+/) ");
            Assert.True(match.Success, first);
            await whileServing(process, new Uri(match.Groups[1].Value));
        }
        finally
        {
            // Runs also when the callback throws, so that a failed test leaves no server process
            // behind.
            if (!process.HasExited)
            {
                // SIGTERM lets the program shut down in order and return 0, which is checked
                // below; Process.Kill would end it by force.
                Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            }
        }

        await process.WaitForExitAsync().WaitAsync(RealTimeWait.Limit);
        Assert.Equal(0, process.ExitCode);
        return await process.StandardOutput.ReadToEndAsync();
    }

    [Fact]
    public async Task The_program_exits_2_on_a_bad_command_line()
    {
        var (exitCode, _, errors) = await RunProgramAsync("--port", "x");

        Assert.Equal(2, exitCode);
        Assert.Contains("usage: DevServer --root DIR", errors);
    }

    [Fact]
    public async Task The_program_prints_its_usage_on_help_and_exits_0()
    {
        var (exitCode, output, _) = await RunProgramAsync("--help");

        Assert.Equal(0, exitCode);
        Assert.StartsWith("usage: DevServer --root DIR", output);
    }

    [Fact]
    public async Task The_program_exits_1_naming_a_database_inside_the_served_folder()
    {
        var database = Path.Join(root.Path, "players.db");

        var (exitCode, _, errors) = await RunProgramAsync("--root", root.Path, "--player-data", database);

        Assert.Equal(1, exitCode);
        Assert.Equal($"DevServer: The player-data database must lie outside the served folder: '{database}'.", errors.Trim());
        // The refusal must come before the file is created.
        Assert.False(File.Exists(database));
    }

    /// <summary>Runs the dev server program to its end with <paramref name="args"/>.</summary>
    private static async Task<(int ExitCode, string Output, string Errors)> RunProgramAsync(params string[] args)
    {
        var program = Path.Join(AppContext.BaseDirectory, "DevServer.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", ["exec", program, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Both streams are read from the start, before the wait: a program that filled one of the
        // pipes would block on it and not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(RealTimeWait.Limit);
        return (process.ExitCode, await output, await errors);
    }
}
