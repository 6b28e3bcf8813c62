using System.Text.Json;
using CDNConfig;
using Engine.Logging;
using QUARVEL.HotUpdate;
using TestSupport;

namespace Launcher.Tests.Config;

public class ConfigServiceClientTests
{
    private const string Path = "/readConfig";

    [Fact]
    public void The_request_carries_the_token_and_the_members_and_the_reply_gives_the_configuration()
    {
        using var fixture = new RolloutFixture();
        using var server = new LoopbackServer();
        server.MapText(Path, JsonSerializer.Serialize(new { RepCode = 0, Error = "", Config = "ID,SHA\nGameMain_25,abc" }),
            contentType: "application/json");
        LauncherSettings.Set(CDNConfigHelper.ServerUrlName, server.Url(Path));
        LauncherSettings.Set(CDNConfigHelper.TokenName, "TokenFromTheSettings1");

        var answers = new List<string>();
        CDNConfigHelper.Instance.GetCDNConfig("HotUpdateConfig2_android.csv", answers.Add);
        CDNConfigHelper.Instance.GetCDNConfig("HotUpdateConfig2_android.csv", answers.Add);
        Assert.True(fixture.App.WaitUntil(() => answers.Count == 2));

        Assert.Equal(new[] { "ID,SHA\nGameMain_25,abc", "ID,SHA\nGameMain_25,abc" }, answers);
        var requests = server.RequestsTo(Path);
        Assert.Equal(2, requests.Count);
        var ids = new List<string>();
        foreach (var request in requests)
        {
            Assert.Equal("POST", request.Method);
            Assert.Equal("TokenFromTheSettings1", request.Header("Token"));
            using var body = JsonDocument.Parse(request.BodyText);
            var root = body.RootElement;
            Assert.Equal("player", root.GetProperty("Primarykey").GetString());
            Assert.Equal(2, root.GetProperty("ExecuteType").GetInt32());
            Assert.Equal(0, root.GetProperty("MsgType").GetInt32());
            Assert.Equal("HotUpdateConfig2_android.csv", root.GetProperty("CDNConfigFileName").GetString());
            var id = root.GetProperty("ExecuteId").GetString()!;
            Assert.Matches("^[0-9a-f]{32}$", id);
            ids.Add(id);
            Assert.Contains('\n', request.BodyText);
        }

        Assert.NotEqual(ids[0], ids[1]);
        Assert.DoesNotContain(fixture.App.Logs.Messages, m => m.Contains("TokenFromTheSettings1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(404, "", "NotFound", null)]
    [InlineData(500, "broken", "InternalServerError", null)]
    [InlineData(202, "later", "Accepted", "later")]
    [InlineData(299, "odd", "299", "odd")]
    public void A_status_other_than_200_sends_the_fail_event_and_gives_empty(int status, string body, string statusName, string? response)
    {
        using var fixture = new RolloutFixture();
        using var server = new LoopbackServer();
        server.MapText(Path, body, status);
        LauncherSettings.Set(CDNConfigHelper.ServerUrlName, server.Url(Path));

        var answers = new List<string>();
        CDNConfigHelper.Instance.GetCDNConfig("HotUpdateConfig2_android.csv", answers.Add);
        Assert.True(fixture.App.WaitUntil(() => answers.Count == 1));

        Assert.Equal("", answers[0]);
        var properties = response == null
            ? HotStringToJson.ToJson(new[] { "StatusCode" }, new[] { statusName }, true)
            : HotStringToJson.ToJson(new[] { "StatusCode", "Response" }, new[] { statusName, response }, true);
        Assert.Equal(new[] { "TGE gga_download_hu_config_fail " + properties, "AoDE gga_download_hu_config_fail " + properties },
            fixture.App.Logs.Messages.Where(m => m.Contains("gga_", StringComparison.Ordinal)));
        // The helper's own retries: four attempts in all.
        Assert.Equal(4, server.RequestsTo(Path).Count);
    }

    [Fact]
    public void A_reply_that_is_not_json_logs_the_text_and_gives_empty()
    {
        using var fixture = new RolloutFixture();
        using var server = new LoopbackServer();
        server.MapText(Path, "<html>oops</html>");
        LauncherSettings.Set(CDNConfigHelper.ServerUrlName, server.Url(Path));

        string? answer = null;
        CDNConfigHelper.Instance.GetCDNConfig("HotUpdateConfig2_android.csv", text => answer = text);
        Assert.True(fixture.App.WaitUntil(() => answer != null));

        Assert.Equal("", answer);
        Assert.Contains(fixture.App.Logs.MessagesAt(LogLevel.Error), m => m.StartsWith("DeserializeObject <html>oops</html> ", StringComparison.Ordinal));
        Assert.DoesNotContain(fixture.App.Logs.Messages, m => m.Contains("gga_download_hu_config_fail", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://config.example.com/readConfig")]
    public void An_unusable_service_address_sends_nothing_and_gives_empty(string url)
    {
        using var fixture = new RolloutFixture();
        LauncherSettings.Set(CDNConfigHelper.ServerUrlName, url);

        string? answer = null;
        CDNConfigHelper.Instance.GetCDNConfig("HotUpdateConfig2_android.csv", text => answer = text);

        Assert.Equal("", answer);
        Assert.Contains(fixture.App.Logs.MessagesAt(LogLevel.Error), m => m.Contains(CDNConfigHelper.ServerUrlName, StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_made_again_keeps_the_one_token_header()
    {
        using var fixture = new RolloutFixture();
        using var server = new LoopbackServer();
        server.MapText(Path, "{\"Config\":\"x\"}");
        LauncherSettings.Set(CDNConfigHelper.ServerUrlName, server.Url(Path));

        _ = CDNConfigHelper.Instance;
        CDNConfigHelper.DestroyInstance();
        fixture.App.Tick();
        string? answer = null;
        CDNConfigHelper.Instance.GetCDNConfig("HotUpdateConfig2_android.csv", text => answer = text);
        Assert.True(fixture.App.WaitUntil(() => answer != null));

        Assert.Equal("x", answer);
        Assert.Equal(LauncherSettings.Get(CDNConfigHelper.TokenName), server.RequestsTo(Path)[0].Header("Token"));
    }
}
