using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace DevServer.Tests;

public sealed class PlayerDataServerTests : IDisposable
{
    private const string Token = "Zq8LmP3vRt6XwB1nKc0Hs";

    private readonly TempFolder root = new();
    private readonly TempFolder data = new();

    public void Dispose()
    {
        root.Dispose();
        data.Dispose();
    }

    private string DatabasePath => Path.Combine(data.Path, "players", "playerdata.db");

    private RunningServices Start() => new(root, o => o with { PlayerDataPath = DatabasePath, PlayerDataToken = Token });

    private static async Task<(int Code, JsonNode? Result)> CallAsync(RunningServices server, string method, string path, object body)
    {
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

        Assert.Equal(5000, (await LoginAsync(server, new { googleId = "g1" })).Code);
        Assert.Equal(5000, (await LoginAsync(server, new { deviceId = "" })).Code);
    }

    [Fact]
    public async Task One_login_map_claiming_two_accounts_gets_3030_with_both_records()
    {
        using var server = Start();
        var first = (await LoginAsync(server, new { deviceId = "d1" })).Result!;
        var second = (await LoginAsync(server, new { deviceId = "d2", googleId = "g2" })).Result!;

        var (code, result) = await LoginAsync(server, new { deviceId = "d1", googleId = "g2" });

        Assert.Equal(3030, code);
        Assert.Equal([(string)first["uuid"]!, (string)second["uuid"]!], result!.AsArray().Select(a => (string)a!["uuid"]!));
    }

    [Fact]
    public async Task Updates_check_the_counter_and_merge_the_values()
    {
        using var server = Start();
        var uuid = (string)(await LoginAsync(server, new { deviceId = "d1" })).Result!["uuid"]!;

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
        await CallAsync(server, "PUT", "/user", new JsonObject { ["coins"] = 50, ["uuid"] = uuid, ["opVersion"] = 4 });

        var use = new JsonObject { ["uuid"] = uuid, ["coins"] = 9, ["opVersion"] = 2 };
        Assert.Equal(2000, (await CallAsync(server, "PUT", "/merge", new JsonObject { ["use"] = use, ["deprecated"] = null })).Code);
        var afterVersionMerge = (await LoginAsync(server, new { deviceId = "d1" })).Result!;
        Assert.Equal(9, (int)afterVersionMerge["coins"]!);
        Assert.Equal(2, (long)afterVersionMerge["opVersion"]!);

        Assert.Equal(2000, (await CallAsync(server, "PUT", "/merge", new JsonObject { ["use"] = use.DeepClone(), ["deprecated"] = given.DeepClone() })).Code);
        Assert.Equal(uuid, (string)(await LoginAsync(server, new { deviceId = "d2", googleId = "g2" })).Result!["uuid"]!);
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

    [Fact]
    public void A_database_inside_the_served_folder_is_refused()
    {
        var inside = new DevServerOptions { Root = root.Path, PlayerDataPath = Path.Combine(root.Path, "db", "playerdata.db") };

        var refused = Assert.Throws<ArgumentException>(() => new DevServices(inside));

        Assert.Contains("outside the served folder", refused.Message);
        Assert.False(Directory.Exists(Path.Combine(root.Path, "db")));
    }

    [Fact]
    public void The_command_line_names_the_database_or_serves_no_player_data()
    {
        Assert.Equal("P", DevServerCommandLine.Parse(["--root", "D", "--player-data", "P"], out _)!.PlayerDataPath);
        Assert.Null(DevServerCommandLine.Parse(["--root", "D"], out _)!.PlayerDataPath);
        Assert.Null(DevServerCommandLine.Parse(["--root", "D", "--player-data"], out var error));
        Assert.Contains("--player-data", error);
    }
}
