/*
 * Tests the player-data service over HTTP: logins that create or find accounts, updates guarded by
 * the opVersion counter, merges, deletion, and refusals. Start runs a server whose database lies
 * in a second temp folder. LoginAsync and CallAsync send JSON and hand back the code and result of
 * a 200 reply, while SendAsync and SendBytesAsync give access to other statuses. The outcome of a
 * call is a code in the body, so HTTP 200 alone does not mean success. Log callbacks collect lines
 * in two lists, which the tests on refusals and failures read.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace DevServer.Tests;

public sealed class PlayerDataServerTests : IDisposable
{
    /// <summary>
    /// Two of the refused tokens below are this value with one letter's case changed and with the
    /// last letter dropped, so change them together.
    /// </summary>
    private const string Token = "Zq8LmP3vRt6XwB1nKc0Hs";

    private readonly TempFolder root = new();
    private readonly TempFolder data = new();

    public void Dispose()
    {
        root.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Neither the players folder nor the file exists at first, so a started server has to make
    /// both. They lie in a folder apart from the served one, as a database inside that is refused.
    /// </summary>
    private string DatabasePath => Path.Combine(data.Path, "players", "playerdata.db");

    /// <summary>
    /// Filled from server threads through the callbacks given at the start, which lock the list
    /// itself while adding; a new callback has to take the same lock.
    /// </summary>
    private readonly List<string> requestLines = [];
    private readonly List<string> errorLines = [];

    /// <summary>
    /// Each call opens the same DatabasePath, so a second Start after the first server is disposed
    /// finds the accounts stored before.
    /// </summary>
    private RunningServices Start() => new(root, o => o with
    {
        PlayerDataPath = DatabasePath,
        PlayerDataToken = Token,
        PlayerDataLog = line => { lock (requestLines) requestLines.Add(line); },
        ErrorLog = line => { lock (errorLines) errorLines.Add(line); },
    });

    /// <summary>An account with some data and counter 1, and its record as a later login shows it.</summary>
    private static async Task<(string Uuid, string Record)> AccountAsync(RunningServices server)
    {
        // The first login creates the account with counter 0, and the update sent with 0 raises it
        // to 1. The record is then taken from another login, because it is compared as text with
        // the result of a later one.
        var uuid = (string)(await LoginAsync(server, new { deviceId = "d1" })).Result!["uuid"]!;
        Assert.Equal(2000, (await CallAsync(server, "PUT", "/user", new JsonObject { ["name"] = "Ann", ["uuid"] = uuid, ["opVersion"] = 0 })).Code);
        return (uuid, (await LoginAsync(server, new { deviceId = "d1" })).Result!.ToJsonString());
    }

    /// <summary>
    /// Sends the bytes as they are, which a body with invalid UTF-8 needs, and with the right
    /// token. It takes whatever status comes back but requires a JSON body, so it does not fit the
    /// 401 answers, whose body is empty.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonObject Body)> SendBytesAsync(RunningServices server, string method, string path, byte[] body)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new ByteArrayContent(body) };
        request.Headers.TryAddWithoutValidation("Token", Token);
        using var response = await server.Client.SendAsync(request);
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.ToString());
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    private static async Task<(int Code, JsonNode? Result)> CallAsync(RunningServices server, string method, string path, object body)
    {
        // A string goes out unchanged, other objects are turned into JSON first. The next line
        // requires 200, so a request that is refused by status has to go through SendAsync or
        // SendBytesAsync instead.
        using var response = await SendAsync(server, method, path, body is string text ? text : Json(body).ToJsonString(), Token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        return ((int)reply["code"]!, reply["result"]);
    }

    private static async Task<HttpResponseMessage> SendAsync(RunningServices server, string method, string path, string body, string? token)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token != null)
        {
            request.Headers.TryAddWithoutValidation("Token", token);
        }

        return await server.Client.SendAsync(request);
    }

    private static JsonObject Json(object body) => body as JsonObject ?? JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(body))!.AsObject();

    private static Task<(int Code, JsonNode? Result)> LoginAsync(RunningServices server, object user) => CallAsync(server, "POST", "/login", user);

    [Theory]
    [InlineData("POST", "/login", null)]
    [InlineData("PUT", "/user", "")]
    [InlineData("DELETE", "/user", "Zq8LmP3vRt6XwB1nKc0hs")]
    [InlineData("PUT", "/merge", "Zq8LmP3vRt6XwB1nKc0H")]
    public async Task A_missing_or_wrong_token_gets_401_and_changes_nothing(string method, string path, string? token)
    {
        using var server = Start();

        using var response = await SendAsync(server, method, path, """{"deviceId":"d1","uuid":"x","opVersion":0}""", token);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        // 2001 means that a new account was made, so for the POST row this shows that the refused
        // login did not create one for d1; otherwise the code would be 2000.
        Assert.Equal(2001, (await LoginAsync(server, new { deviceId = "d1" })).Code);
    }

    [Theory]
    [InlineData("POST", "/login", "[1,2]", HttpStatusCode.BadRequest)]
    [InlineData("PUT", "/user", "<html>", HttpStatusCode.BadRequest)]
    [InlineData("PUT", "/merge", "", HttpStatusCode.BadRequest)]
    [InlineData("GET", "/user", "{}", HttpStatusCode.MethodNotAllowed)]
    [InlineData("PUT", "/login", "{}", HttpStatusCode.MethodNotAllowed)]
    public async Task Bodies_that_are_no_json_object_and_other_methods_are_refused(string method, string path, string body, HttpStatusCode expected)
    {
        using var server = Start();

        using var response = await SendAsync(server, method, path, body, Token);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task A_new_device_gets_a_new_account_and_is_known_at_its_next_login_also_after_a_restart()
    {
        string uuid;
        // The block disposes this server before the next one starts, so what the second knows
        // about d1 can only come from the database file.
        using (var server = Start())
        {
            var (code, result) = await LoginAsync(server, new { deviceId = "d1", dataVersion = 3 });
            Assert.Equal(2001, code);
            uuid = (string)result!["uuid"]!;
            Assert.Equal(32, uuid.Length);
            Assert.Equal("10000001", (string)result["playerId"]!);
            Assert.Equal(0, (long)result["opVersion"]!);
            Assert.Equal(2001, (await LoginAsync(server, new { idfv = "i2" })).Code);
        }

        using var again = Start();
        var (knownCode, known) = await LoginAsync(again, new { deviceId = "d1", googleId = "g1" });
        Assert.Equal(2000, knownCode);
        Assert.Equal(uuid, (string)known!["uuid"]!);
        // The login id given with the known device is bound to the account from now on.
        Assert.Equal(uuid, (string)(await LoginAsync(again, new { deviceId = "d9", googleId = "g1" })).Result!["uuid"]!);
    }

    [Fact]
    public async Task A_login_without_a_device_id_is_a_failure_code()
    {
        using var server = Start();

        // A login id on its own is not enough, and an empty deviceId counts as missing. The
        // failure is code 5000 inside a 200 reply, which CallAsync insists on.
        Assert.Equal(5000, (await LoginAsync(server, new { googleId = "g1" })).Code);
        Assert.Equal(5000, (await LoginAsync(server, new { deviceId = "" })).Code);
    }

    [Fact]
    public async Task One_login_map_claiming_two_accounts_gets_3030_with_both_records()
    {
        using var server = Start();
        var first = (await LoginAsync(server, new { deviceId = "d1" })).Result!;
        var second = (await LoginAsync(server, new { deviceId = "d2", googleId = "g2" })).Result!;

        // d1 belongs to the first account and g2 to the second, so the map fits neither alone; the
        // reply lists the device's account first, and that order is checked.
        var (code, result) = await LoginAsync(server, new { deviceId = "d1", googleId = "g2" });

        Assert.Equal(3030, code);
        Assert.Equal([(string)first["uuid"]!, (string)second["uuid"]!], result!.AsArray().Select(a => (string)a!["uuid"]!));
    }

    [Fact]
    public async Task Updates_check_the_counter_and_merge_the_values()
    {
        using var server = Start();
        var uuid = (string)(await LoginAsync(server, new { deviceId = "d1" })).Result!["uuid"]!;

        // The counter goes from 0 to 1 to 2 with the two accepted updates. The third still sends
        // 1, below 2, and is refused with 3010 and the server's record, in which coins is 7 from
        // the second update and name is kept from the first.
        Assert.Equal(2000, (await CallAsync(server, "PUT", "/user", new JsonObject { ["coins"] = 5, ["name"] = "Ann", ["uuid"] = uuid, ["opVersion"] = 0 })).Code);
        Assert.Equal(2000, (await CallAsync(server, "PUT", "/user", new JsonObject { ["coins"] = 7, ["uuid"] = uuid, ["opVersion"] = 1 })).Code);
        var (lowCode, serverData) = await CallAsync(server, "PUT", "/user", new JsonObject { ["coins"] = 1, ["uuid"] = uuid, ["opVersion"] = 1 });
        Assert.Equal(4041, (await CallAsync(server, "PUT", "/user", new JsonObject { ["coins"] = 1, ["uuid"] = "nobody", ["opVersion"] = 9 })).Code);
        Assert.Equal(5000, (await CallAsync(server, "PUT", "/user", new JsonObject { ["uuid"] = uuid, ["opVersion"] = 2.5 })).Code);

        Assert.Equal(3010, lowCode);
        Assert.Equal(7, (int)serverData!["coins"]!);
        Assert.Equal("Ann", (string)serverData["name"]!);
        Assert.Equal(2, (long)serverData["opVersion"]!);
        Assert.Equal(2, (long)(await LoginAsync(server, new { deviceId = "d1" })).Result!["opVersion"]!);
    }

    [Fact]
    public async Task Of_updates_sent_at_once_with_one_counter_only_one_is_taken()
    {
        using var server = Start();
        var uuid = (string)(await LoginAsync(server, new { deviceId = "d1" })).Result!["uuid"]!;

        // Twelve updates carry counter 0. Whichever is taken first raises it to 1, so the other 11
        // are too low; two successes would mean that another update can slip in between the check
        // and the write of one.
        var codes = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            CallAsync(server, "PUT", "/user", new JsonObject { ["coins"] = i, ["uuid"] = uuid, ["opVersion"] = 0 })));

        Assert.Single(codes, c => c.Code == 2000);
        Assert.Equal(11, codes.Count(c => c.Code == 3010));
    }

    [Fact]
    public async Task A_version_merge_resets_data_and_counter_and_an_account_merge_moves_the_logins()
    {
        using var server = Start();
        var kept = (await LoginAsync(server, new { deviceId = "d1" })).Result!.AsObject();
        var given = (await LoginAsync(server, new { deviceId = "d2", googleId = "g2" })).Result!.AsObject();
        var uuid = (string)kept["uuid"]!;
        // Puts in data for the merge to replace: coins is 50 here and must be 9 afterwards, and
        // the counter must be 2 although this update sent 4.
        await CallAsync(server, "PUT", "/user", new JsonObject { ["coins"] = 50, ["uuid"] = uuid, ["opVersion"] = 4 });

        var use = new JsonObject { ["uuid"] = uuid, ["coins"] = 9, ["opVersion"] = 2 };
        Assert.Equal(2000, (await CallAsync(server, "PUT", "/merge", new JsonObject { ["use"] = use, ["deprecated"] = null })).Code);
        var afterVersionMerge = (await LoginAsync(server, new { deviceId = "d1" })).Result!;
        Assert.Equal(9, (int)afterVersionMerge["coins"]!);
        Assert.Equal(2, (long)afterVersionMerge["opVersion"]!);

        // A JsonNode can have only one parent, and use already sits in the first request and given
        // in its login reply, so clones are sent; adding the nodes themselves would throw.
        Assert.Equal(2000, (await CallAsync(server, "PUT", "/merge", new JsonObject { ["use"] = use.DeepClone(), ["deprecated"] = given.DeepClone() })).Code);
        Assert.Equal(uuid, (string)(await LoginAsync(server, new { deviceId = "d2", googleId = "g2" })).Result!["uuid"]!);
        // The account given up no longer exists: its uuid gets 4041 even with a counter well above
        // its own.
        Assert.Equal(4041, (await CallAsync(server, "PUT", "/user", new JsonObject { ["uuid"] = (string)given["uuid"]!, ["opVersion"] = 9 })).Code);
        Assert.Equal(4041, (await CallAsync(server, "PUT", "/merge", new JsonObject { ["use"] = new JsonObject { ["uuid"] = "nobody" } })).Code);
    }

    [Fact]
    public async Task A_deleted_account_is_gone_and_its_device_logs_in_as_a_new_account()
    {
        using var server = Start();
        var uuid = (string)(await LoginAsync(server, new { deviceId = "d1" })).Result!["uuid"]!;

        Assert.Equal(2000, (await CallAsync(server, "DELETE", "/user", new { uuid })).Code);
        Assert.Equal(4041, (await CallAsync(server, "DELETE", "/user", new { uuid })).Code);
        Assert.Equal(4041, (await CallAsync(server, "DELETE", "/user", new { uuid = (string?)null })).Code);
        var (code, result) = await LoginAsync(server, new { deviceId = "d1" });

        Assert.Equal(2001, code);
        Assert.NotEqual(uuid, (string)result!["uuid"]!);
    }

    /// <summary>
    /// The two raw bytes are invalid for different reasons: FF occurs nowhere in UTF-8, and C3
    /// opens a two-byte sequence but is followed here by the closing quote. The last row sends
    /// long.MaxValue, which cannot be raised by one.
    /// </summary>
    public static TheoryData<string, string, string, string> RefusedBodies => new()
    {
        // method, path, body ({uuid} is the account's, %%NN one raw byte), what the reason says
        { "PUT", "/user", """{"uuid":"{uuid}","opVersion":1,"name":"Bob","name":"Eve"}""", "Duplicate" },
        { "PUT", "/user", """{"uuid":"{uuid}","opVersion":1,"bag":{"a":1,"a":2}}""", "Duplicate" },
        { "PUT", "/merge", """{"use":{"uuid":"{uuid}","name":"Bob"},"use":{"uuid":"{uuid}"}}""", "Duplicate" },
        { "POST", "/login", """{"deviceId":"d1","deviceId":"d2"}""", "Duplicate" },
        { "PUT", "/user", """{"uuid":"{uuid}","opVersion":1,"name":"B%%FF"}""", "not valid UTF-8" },
        { "PUT", "/user", """{"uuid":"{uuid}","opVersion":1,"name":"%%C3"}""", "not valid UTF-8" },
        { "PUT", "/user", """{"uuid":"{uuid}","opVersion":9223372036854775807,"name":"Bob"}""", "9223372036854775807" },
    };

    [Theory]
    [MemberData(nameof(RefusedBodies))]
    public async Task A_body_with_a_member_twice_invalid_utf8_or_a_counter_that_would_wrap_gets_400_with_the_reason_and_stores_nothing(
        string method, string path, string body, string reason)
    {
        using var server = Start();
        var (uuid, before) = await AccountAsync(server);
        // Splitting at %% leaves two hex digits at the head of each later part: B%%FF"} gives B
        // and FF"}, sent as the letter B, the byte 0xFF and then the closing quote and brace. A
        // body without %% stays one part and goes out as plain UTF-8.
        var parts = body.Replace("{uuid}", uuid).Split("%%");
        var bytes = parts.Skip(1).Aggregate(System.Text.Encoding.UTF8.GetBytes(parts[0]).AsEnumerable(),
            (sent, part) => sent.Append(Convert.ToByte(part[..2], 16)).Concat(System.Text.Encoding.UTF8.GetBytes(part[2..]))).ToArray();

        var (status, answer) = await SendBytesAsync(server, method, path, bytes);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(4000, (int)answer["code"]!);
        Assert.Contains(reason, (string)answer["message"]!);
        // The record is the same text as before, name and counter included, so no part of the
        // refused body was stored.
        Assert.Equal(before, (await LoginAsync(server, new { deviceId = "d1" })).Result!.ToJsonString());
        Assert.Contains($"{method} {path} 400 0", requestLines);
        Assert.Contains(errorLines, line => line.StartsWith($"{method} {path} 400 0: ", StringComparison.Ordinal) && line.Contains(reason));
    }

    [Fact]
    public async Task Without_an_error_log_the_cause_of_a_refused_request_goes_to_its_request_log()
    {
        using var server = new RunningServices(root, o => o with
        {
            PlayerDataPath = DatabasePath,
            PlayerDataToken = Token,
            PlayerDataLog = line => { lock (requestLines) requestLines.Add(line); },
        });

        var (status, answer) = await SendBytesAsync(server, "POST", "/login", """{"deviceId":"d1","deviceId":"d2"}"""u8.ToArray());

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The plain request line comes first and the cause second, with the same text as the
        // client's message.
        Assert.Equal(["POST /login 400 0", "POST /login 400 0: " + (string)answer["message"]!], requestLines);
    }

    [Fact]
    public async Task The_counter_goes_up_to_its_largest_value_and_never_wraps()
    {
        using var server = Start();
        var (uuid, _) = await AccountAsync(server);
        // A merge sets the counter outright, which puts it one below the largest value without
        // counting up to it.
        var use = new JsonObject { ["uuid"] = uuid, ["opVersion"] = long.MaxValue - 1 };
        Assert.Equal(2000, (await CallAsync(server, "PUT", "/merge", new JsonObject { ["use"] = use })).Code);

        Assert.Equal(2000, (await CallAsync(server, "PUT", "/user", new JsonObject { ["uuid"] = uuid, ["opVersion"] = long.MaxValue - 1 })).Code);
        // This update is refused with 400, which CallAsync does not take, so it goes out as bytes.
        var (status, _) = await SendBytesAsync(server, "PUT", "/user",
            System.Text.Encoding.UTF8.GetBytes($$"""{"uuid":"{{uuid}}","opVersion":{{long.MaxValue}},"coins":1}"""));
        var (late, record) = await CallAsync(server, "PUT", "/user", new JsonObject { ["uuid"] = uuid, ["opVersion"] = 0, ["coins"] = 2 });

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(3010, late);
        Assert.Equal(long.MaxValue, (long)record!["opVersion"]!);
        Assert.Null(record["coins"]);
    }

    [Fact]
    public async Task A_database_that_breaks_while_serving_gets_a_json_500_naming_the_cause_and_every_line_is_logged()
    {
        using var server = Start();
        await AccountAsync(server);
        // Pooled connections would keep the pages they read; the next request opens the damaged file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Also takes away side files that SQLite may have put next to the database, so that only
        // the damaged file is left to open.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(DatabasePath)!))
        {
            File.Delete(file);
        }

        // The bytes begin 11, 48, 85 and not with the header text of an SQLite file, so the next
        // request fails with "not a database".
        File.WriteAllBytes(DatabasePath, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 + 11)).ToArray());

        var (status, answer) = await SendBytesAsync(server, "POST", "/login", """{"deviceId":"d1"}"""u8.ToArray());

        Assert.Equal(HttpStatusCode.InternalServerError, status);
        Assert.Equal(5000, (int)answer["code"]!);
        Assert.Contains("SqliteException", (string)answer["message"]!);
        Assert.Contains("not a database", (string)answer["message"]!);
        // Only the last line is compared, since AccountAsync logged its own requests; the error
        // log got nothing from those and holds one line.
        Assert.Equal("POST /login 500 0", requestLines[^1]);
        var error = Assert.Single(errorLines);
        Assert.StartsWith("POST /login 500 0: the server failed: SqliteException: ", error);
        Assert.Contains("not a database", error);
    }

    [Fact]
    public void A_database_inside_the_served_folder_is_refused()
    {
        // Construction alone must throw, and the last check shows that not even the db folder has
        // been made by then.
        var inside = new DevServerOptions { Root = root.Path, PlayerDataPath = Path.Combine(root.Path, "db", "playerdata.db") };

        var refused = Assert.Throws<ArgumentException>(() => new DevServices(inside));

        Assert.Contains("outside the served folder", refused.Message);
        Assert.False(Directory.Exists(Path.Combine(root.Path, "db")));
    }

    [Fact]
    public void A_file_that_is_no_database_fails_the_start_and_is_left_with_no_handle_open_on_it()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        var damaged = Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 + 11)).ToArray();
        File.WriteAllBytes(DatabasePath, damaged);

        // The constructor opens the database, so the failure comes before Start is called.
        Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => new DevServices(new DevServerOptions { Root = root.Path, PlayerDataPath = DatabasePath }));

        Assert.Equal(damaged, File.ReadAllBytes(DatabasePath));
        // The process's open files, where the system lists them.
        if (Directory.Exists("/proc/self/fd"))
        {
            // Each entry is a symbolic link to what is open, so a connection left open by the
            // failed construction would show the database path here.
            var open = Directory.GetFiles("/proc/self/fd").Select(fd => new FileInfo(fd).LinkTarget);
            Assert.DoesNotContain(Path.GetFullPath(DatabasePath), open);
        }
    }

    [Fact]
    public void The_command_line_names_the_database_or_serves_no_player_data()
    {
        Assert.Equal("P", DevServerCommandLine.Parse(["--root", "D", "--player-data", "P"], out _)!.PlayerDataPath);
        Assert.Null(DevServerCommandLine.Parse(["--root", "D"], out _)!.PlayerDataPath);
        // The option without its value makes the whole command line fail, with null options and an
        // error that names it.
        Assert.Null(DevServerCommandLine.Parse(["--root", "D", "--player-data"], out var error));
        Assert.Contains("--player-data", error);
    }
}
