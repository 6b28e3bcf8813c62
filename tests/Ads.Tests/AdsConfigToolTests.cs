using Engine.Logging;
using QVGameFramework.Core;
using static Ads.Tests.AdsTestBed;

namespace Ads.Tests;

public sealed class AdsConfigToolTests : IDisposable
{
    private readonly AdsTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private string PathIn(string name) => Path.Combine(bed.App.Root, name);

    private (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = AdsConfigTool.Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Writes_a_table_the_policy_reads()
    {
        File.WriteAllText(PathIn("rules.csv"), Table(Row(id: 5, rule: "0#1"), Row(id: 6, type: "2")));

        var (code, output, _) = Run(PathIn("rules.csv"), PathIn("adsconfig.bytes"));

        Assert.Equal(0, code);
        Assert.Contains("adsconfig.bytes", output);
        var helper = bed.CreateFrom(File.ReadAllBytes(PathIn("adsconfig.bytes")));
        Assert.False(helper.IsShowInter(5));
        Assert.False(helper.IsShowBanner(5));
        Assert.DoesNotContain(bed.Logs.Messages, m => m.Contains("adsconfig error"));
    }

    [Fact]
    public void Takes_the_key_from_the_player_settings_file()
    {
        const string key = "settings-test-key-0123456789abcd";
        const string iv = "settings-iv-0123";
        File.WriteAllText(PathIn("PlayerSettings.json"),
            $$$"""{"launcher": {}, "framework": {"AesKey": "{{{key}}}", "AesIV": "{{{iv}}}"} }""");
        File.WriteAllText(PathIn("rules.csv"), Table(Row(rule: "0#0")));

        Assert.Equal(0, Run(PathIn("rules.csv"), PathIn("out.bytes"), "--settings", PathIn("PlayerSettings.json")).Code);

        FrameworkSettings.Reset();
        bed.CreateFrom(File.ReadAllBytes(PathIn("out.bytes")));
        Assert.Contains(bed.Logs.MessagesAt(LogLevel.Error), m => m.EndsWith(" : adsconfig error", StringComparison.Ordinal));

        FrameworkSettings.Set(FrameworkSettings.AesKeyName, key);
        FrameworkSettings.Set(FrameworkSettings.AesIVName, iv);
        Assert.False(bed.CreateFrom(File.ReadAllBytes(PathIn("out.bytes"))).IsShowInter(5));
    }

    [Fact]
    public void The_sample_games_table_is_its_csv_under_the_shipped_keys()
    {
        var shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "shipped", "adsconfig.bytes"));
        var source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "shipped", "adsconfig.csv"));

        // Made again with: dotnet run --project tools/AdsConfigTool -- game/GameMain/Content/adsconfig.csv game/GameMain/Content/adsconfig.bytes
        Assert.Equal(source, System.Text.Encoding.UTF8.GetString(QVGameFrameworkV3.Core.AesHelper.Decrypt(shipped)!));
        bed.CreateFrom(shipped, isDebug: true);
        Assert.Contains(bed.Logs.Messages, m => m.EndsWith("QVAdsHelper : GetConfig 4", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("header only", "id,rule\n", null, 1)]
    [InlineData("one row", "id,rule\n1,0#1", null, 1)]
    [InlineData("short key", "id,rule\n1,0#1\n2,1", """{"framework": {"AesKey": "short"}}""", 1)]
    [InlineData("unknown setting", "id,rule\n1,0#1\n2,1", """{"framework": {"Nope": "x"}}""", 1)]
    [InlineData("settings not JSON", "id,rule\n1,0#1\n2,1", "{", 1)]
    public void Refuses_what_the_policy_could_not_read(string fault, string csv, string? settings, int expectedCode)
    {
        File.WriteAllText(PathIn("rules.csv"), csv);
        var args = new List<string> { PathIn("rules.csv"), PathIn("out.bytes") };
        if (settings != null)
        {
            File.WriteAllText(PathIn("settings.json"), settings);
            args.AddRange(["--settings", PathIn("settings.json")]);
        }

        var (code, _, errors) = Run(args.ToArray());

        Assert.True(code == expectedCode, fault);
        Assert.StartsWith("AdsConfigTool: ", errors);
        Assert.False(File.Exists(PathIn("out.bytes")), fault);
    }

    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "only-one.csv" }, 2)]
    [InlineData(new[] { "a.csv", "b", "--settings" }, 2)]
    [InlineData(new[] { "a.csv", "b", "--key", "k" }, 2)]
    [InlineData(new[] { "missing.csv", "out.bytes" }, 1)]
    [InlineData(new[] { "a.csv", "--help", "--bogus" }, 0)] // the usage, before what follows is read
    public void Bad_arguments_and_missing_files_end_with_a_code(string[] args, int expectedCode)
    {
        Assert.Equal(expectedCode, Run(args.Select(a => a.EndsWith(".csv") || a.EndsWith(".bytes") ? PathIn(a) : a).ToArray()).Code);
    }
}
