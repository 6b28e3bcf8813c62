/*
 * Runs the table tool's Program.Run inside the test process, on files under the bed's root folder,
 * and checks the exit code, the printed lines and whether an output file appeared. Code 0 stands
 * for a written table or the usage, 1 for input the tool refuses or can't find, and 2 for unusable
 * arguments. Several accepting tests hand the written bytes to a policy through
 * AdsTestBed.CreateFrom, so the tool's encryption and the policy's reading are checked against
 * each other. Encryption keys come from the process-wide FrameworkSettings, which disposing the
 * bed resets.
 */
using Engine.Logging;
using QVGameFramework.Core;
using static Ads.Tests.AdsTestBed;

namespace Ads.Tests;

public sealed class AdsConfigToolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases share neither the root
    /// folder nor the policy's storage.
    /// </summary>
    private readonly AdsTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private string PathIn(string name) => Path.Combine(bed.App.Root, name);

    /// <summary>
    /// Both writers are handed in, so nothing goes through the console, and an exception the tool
    /// lets escape fails the test instead of turning into a code.
    /// </summary>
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
        // Two rows are given, so Table adds no filler row; the interstitial pattern "0#1" denies
        // the first opportunity.
        File.WriteAllText(PathIn("rules.csv"), Table(Row(id: 5, rule: "0#1"), Row(id: 6, type: "2")));

        var (code, output, _) = Run(PathIn("rules.csv"), PathIn("adsconfig.bytes"));

        Assert.Equal(0, code);
        Assert.Contains("adsconfig.bytes", output);
        var helper = bed.CreateFrom(File.ReadAllBytes(PathIn("adsconfig.bytes")));
        // A policy without a matching row would show the interstitial, so this refusal proves that
        // rule 5 was read from the written bytes.
        Assert.False(helper.IsShowInter(5));
        Assert.False(helper.IsShowBanner(5));
        Assert.DoesNotContain(bed.Logs.Messages, m => m.Contains("adsconfig error"));
    }

    [Fact]
    public void Takes_the_key_from_the_player_settings_file()
    {
        // The key has 32 ASCII characters and the IV 16, sizes AES accepts.
        const string key = "settings-test-key-0123456789abcd";
        const string iv = "settings-iv-0123";
        // With three dollar signs only triple braces are interpolated, so the single braces of the
        // JSON stay as text.
        File.WriteAllText(PathIn("PlayerSettings.json"),
            $$$"""{"launcher": {}, "framework": {"AesKey": "{{{key}}}", "AesIV": "{{{iv}}}"} }""");
        File.WriteAllText(PathIn("rules.csv"), Table(Row(rule: "0#0")));

        Assert.Equal(0, Run(PathIn("rules.csv"), PathIn("out.bytes"), "--settings", PathIn("PlayerSettings.json")).Code);

        // The settings are static and the tool ran in this process; the reset makes the policy
        // read under the defaults, where the table must fail to load.
        FrameworkSettings.Reset();
        bed.CreateFrom(File.ReadAllBytes(PathIn("out.bytes")));
        Assert.Contains(bed.Logs.MessagesAt(LogLevel.Error), m => m.EndsWith(" : adsconfig error", StringComparison.Ordinal));

        // The same bytes load once both settings are set by hand; "0#0" denies every opportunity,
        // so the refusal shows that the rule arrived.
        FrameworkSettings.Set(FrameworkSettings.AesKeyName, key);
        FrameworkSettings.Set(FrameworkSettings.AesIVName, iv);
        Assert.False(bed.CreateFrom(File.ReadAllBytes(PathIn("out.bytes"))).IsShowInter(5));
    }

    /// <summary>
    /// Compares the decrypted text with the CSV, so editing the CSV without making the table again
    /// fails here.
    /// </summary>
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
        // The output path is passed in every case, so the last assertion can tell that a refusal
        // left no file behind.
        var args = new List<string> { PathIn("rules.csv"), PathIn("out.bytes") };
        if (settings != null)
        {
            File.WriteAllText(PathIn("settings.json"), settings);
            args.AddRange(["--settings", PathIn("settings.json")]);
        }

        var (code, _, errors) = Run(args.ToArray());

        // Assert.True is used because it takes a message, which names the failing case.
        Assert.True(code == expectedCode, fault);
        Assert.StartsWith("AdsConfigTool: ", errors);
        Assert.False(File.Exists(PathIn("out.bytes")), fault);
    }

    public static TheoryData<string, string, string[]> UnusableTables => new()
    {
        // fault, the table, the lines the tool names
        {
            "misspelt column", Header.Replace("hoursMax", "hourMax") + "\n" + Row(id: 1) + "\n" + Row(id: 2),
            ["line 1, column 5: \"hourMax\" is no column the ad policy knows.", "line 1: the header lacks the column hoursMax."]
        },
        {
            "missing column", Header.Replace(",exclude", "") + "\n1,0,0,0,100,0,100,,1#0,5\n2,1,0,0,100,0,100,,,5",
            ["line 1: the header lacks the column exclude."]
        },
        {
            "fractional ecpm", Table(Row(id: 1), Row(id: 2)).Replace("\n2,0,0,0,100000,0,100000", "\n2,0,0,0,100000,12.5,100000"),
            ["line 3, column ecpmMin: \"12.5\" is not a whole number."]
        },
        {
            // Line numbers count the empty lines the table may hold.
            "words for numbers", Header + "\n\n" + Row(id: 1, dayMax: "ten") + "\r\n" + Row(id: 2).Replace("2,0,0", "2,video,0"),
            ["line 3, column dayMax: \"ten\" is not a whole number.", "line 4, column ads_type: \"video\" is not a whole number."]
        },
    };

    [Theory]
    [MemberData(nameof(UnusableTables))]
    public void Refuses_a_table_the_policy_could_not_use_naming_line_and_column(string fault, string csv, string[] named)
    {
        File.WriteAllText(PathIn("rules.csv"), csv);

        var (code, output, errors) = Run(PathIn("rules.csv"), PathIn("out.bytes"));

        Assert.True(code == 1, fault);
        // The whole error text is compared, so the order of the complaints and the closing
        // sentence count too; trimming the last newline keeps Split from adding an empty entry.
        Assert.Equal(named.Select(n => $"AdsConfigTool: {PathIn("rules.csv")}: {n}")
            .Append("AdsConfigTool: the ad policy could not use this table; nothing was written."),
            errors.TrimEnd('\n').Split('\n'));
        Assert.Empty(output);
        Assert.False(File.Exists(PathIn("out.bytes")), fault);
    }

    [Fact]
    public void Refuses_random_bytes_with_line_breaks_and_shows_only_the_first_faults()
    {
        // The fixed seed gives the same bytes on every run.
        var random = new Random(23);
        var bytes = new byte[4096];
        random.NextBytes(bytes);
        // Breaks go to 0, 97, 194 and so on up to 4074, which is 43 of them, so the noise has many
        // lines to complain about.
        for (var i = 0; i < bytes.Length; i += 97)
        {
            bytes[i] = (byte)'\n';
        }

        File.WriteAllBytes(PathIn("rules.csv"), bytes);

        var (code, _, errors) = Run(PathIn("rules.csv"), PathIn("out.bytes"));

        Assert.Equal(1, code);
        var lines = errors.TrimEnd('\n').Split('\n');
        // The upper bound holds the output to 22 lines however many faults the noise has.
        Assert.InRange(lines.Length, 3, 22);
        Assert.Contains("the header lacks the column id.", errors);
        Assert.False(File.Exists(PathIn("out.bytes")));
    }

    /// <summary>
    /// An empty whole-number cell passes, while one holding "ten" or "12.5" is refused.
    /// </summary>
    [Fact]
    public void Empty_whole_number_cells_read_as_their_defaults_and_pass()
    {
        // As in the sample game's table: a banner row without a rule or a cap, an interstitial row with an empty type.
        File.WriteAllText(PathIn("rules.csv"), Table(Row(id: 1, type: "", rule: "1#0"), Row(id: 2, type: "2", dayMax: "")));

        Assert.Equal(0, Run(PathIn("rules.csv"), PathIn("out.bytes")).Code);
    }

    [Fact]
    public void Spaces_around_names_and_cells_pass_as_the_policy_reads_them_trimmed()
    {
        // The table parser trims each header name and cell: " ads_type " names ads_type, a blank cell is empty.
        var csv = Table(Row(id: 1, rule: "0#1"), Row(id: 2, type: "2", dayMax: "")).Replace(",", " , ");
        // The replacement pads the header names as well, and turns empty cells into blank ones.
        File.WriteAllText(PathIn("rules.csv"), csv);

        var (code, _, errors) = Run(PathIn("rules.csv"), PathIn("out.bytes"));

        // The tool's complaints serve as the message, so a failure tells what was refused.
        Assert.True(code == 0, errors);
        var helper = bed.CreateFrom(File.ReadAllBytes(PathIn("out.bytes")));
        Assert.False(helper.IsShowInter(5));
        Assert.False(helper.IsShowBanner(5));
    }

    [Fact]
    public void The_sample_games_csv_passes_the_tool()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "shipped", "adsconfig.csv");

        // The output goes to the bed's folder, which leaves the shipped table untouched.
        var (code, _, errors) = Run(source, PathIn("out.bytes"));

        Assert.True(code == 0, errors);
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
        // Names ending in .csv or .bytes are moved into the bed's folder, where this test writes
        // nothing; options and the bare "b" pass unchanged. As a.csv does not exist either, code 2
        // shows that the arguments are judged before the input is looked for.
        Assert.Equal(expectedCode, Run(args.Select(a => a.EndsWith(".csv") || a.EndsWith(".bytes") ? PathIn(a) : a).ToArray()).Code);
    }
}
