using System.IO.Compression;
using System.Text;
using HotUpdatePublish;
using QUARVEL.HotUpdate;
using QVGameFramework.CSV;

namespace Tools.Tests.Publisher;

public sealed class HotUpdatePublicationTests : IDisposable
{
    private const string Origin = "http://127.0.0.1:8123/";
    private const string OtherKey = "Qx7mB2rTs9LwK4nE";

    private readonly string work = Directory.CreateTempSubdirectory("publisher-tests-").FullName;
    private readonly string cdn;
    private readonly string normalDll;
    private readonly string testerDll;

    public HotUpdatePublicationTests()
    {
        LauncherSettings.Reset();
        cdn = Path.Join(work, "cdn");
        normalDll = BuiltAssembly.Write(work, "GameMain.dll", "GameMain", "normal");
        testerDll = BuiltAssembly.Write(work, "GameMain.tester.dll", "GameMain", "tester");
    }

    public void Dispose()
    {
        LauncherSettings.Reset();
        Directory.Delete(work, recursive: true);
    }

    private PublishResult PublishBoth(string? key = null) => HotUpdatePublication.Publish(new PublishOptions
    {
        CdnRoot = cdn,
        DownloadOrigin = Origin,
        Key = key,
        Releases =
        [
            new HotUpdateRelease { AssemblyPath = normalDll, Country = "US#DE", Percent = 40, NextUse = true },
            new HotUpdateRelease { AssemblyPath = testerDll, Tester = true },
        ],
    });

    /// <summary>The file under the CDN folder that a row's Url names.</summary>
    private string Served(string url)
    {
        Assert.StartsWith("http://127.0.0.1:8123/prod/hotfix_android/", url);
        return Path.Join(cdn, new Uri(url).AbsolutePath);
    }

    [Fact]
    public void Each_row_points_at_an_archive_whose_one_top_level_entry_is_the_scrambled_assembly_with_the_rows_hash()
    {
        var result = PublishBoth();

        Assert.Equal(["GameMain_25", "GameMain_25_QVWL"], result.Rows.Select(r => r.RowKey));
        foreach (var (row, dll) in result.Rows.Zip([normalDll, testerDll]))
        {
            using var archive = ZipFile.OpenRead(Served(row.Url));
            var entry = Assert.Single(archive.Entries);
            Assert.Equal("GameMain_25.dll.bytes", entry.FullName);
            using var entryStream = entry.Open();
            using var copy = new MemoryStream();
            entryStream.CopyTo(copy);
            var scrambled = copy.ToArray();

            Assert.Equal(File.ReadAllBytes(dll), HotUpdateManager.Encrypt(scrambled, true));
            Assert.Equal(HotUpdateManager.GetSHA(scrambled), row.Sha512);
            Assert.Equal(scrambled, File.ReadAllBytes(row.ScrambledPath));
            Assert.Equal("GameMain_25.dll.bytes", Path.GetFileName(row.ScrambledPath));
            Assert.Equal(Path.GetFullPath(row.ArchivePath), Path.GetFullPath(Served(row.Url)));
        }

        Assert.NotEqual(result.Rows[0].Sha512, result.Rows[1].Sha512);
        Assert.DoesNotContain(Directory.EnumerateFiles(cdn, "*", SearchOption.AllDirectories), f => f.EndsWith(".publishing"));
    }

    [Fact]
    public void The_configuration_rows_read_back_through_the_frameworks_table_with_the_launchers_columns()
    {
        var result = PublishBoth();

        Assert.Equal(Path.Join(cdn, "prod", "hotfix_android", "HotUpdateConfig2_android.csv"), result.ConfigPath);
        var table = CSVTable.CreateTable("hotConfig", File.ReadAllText(result.ConfigPath, Encoding.UTF8));
        Assert.NotNull(table);
        Assert.Equal(2, table.DataObjDic.Count);
        var normal = table["GameMain_25"]!;
        var tester = table["GameMain_25_QVWL"]!;
        Assert.Equal(("US#DE", 40, 1, result.Rows[0].Sha512, result.Rows[0].Url),
            (normal["Country"], normal.GetIntForKey("Percent", -1), normal.GetIntForKey("NextUse", -1), normal["SHA"], normal["Url"]));
        Assert.Equal(("ALL", 100, 0, result.Rows[1].Sha512, result.Rows[1].Url),
            (tester["Country"], tester.GetIntForKey("Percent", -1), tester.GetIntForKey("NextUse", -1), tester["SHA"], tester["Url"]));
        Assert.DoesNotContain('\r', File.ReadAllText(result.ConfigPath));
        Assert.NotEqual(0xEF, File.ReadAllBytes(result.ConfigPath)[0]); // no byte-order mark
    }

    [Fact]
    public void The_development_configuration_has_the_same_rows_naming_the_scrambled_files()
    {
        var result = PublishBoth();

        Assert.Equal(Path.GetFullPath(Path.Join(cdn, "brightQuay", "hotfix_android", "HotUpdateConfig2_android.csv")),
            Path.GetFullPath(result.DevelopmentConfigPath));
        var table = CSVTable.CreateTable("hotConfig", File.ReadAllText(result.DevelopmentConfigPath, Encoding.UTF8))!;
        foreach (var row in result.Rows)
        {
            var read = table[row.RowKey]!;
            Assert.Equal((row.Country, row.Sha512, row.DevelopmentUrl), (read["Country"], read["SHA"], read["Url"]));
            Assert.Equal(File.ReadAllBytes(row.ScrambledPath), File.ReadAllBytes(Served(row.DevelopmentUrl)));
            Assert.Equal(row.Sha512, HotUpdateManager.GetSHA(File.ReadAllBytes(Served(row.DevelopmentUrl))));
        }
    }

    [Fact]
    public void A_single_row_is_read_by_the_launchers_table()
    {
        var result = HotUpdatePublication.Publish(new PublishOptions
        {
            CdnRoot = cdn, DownloadOrigin = Origin, Releases = [new HotUpdateRelease { AssemblyPath = normalDll }],
        });

        var table = HotCSVTable.CreateTable("hotConfig", File.ReadAllText(result.ConfigPath, Encoding.UTF8));

        var row = Assert.Single(table!);
        Assert.Equal(("GameMain_25", "ALL", 100, 0, result.Rows[0].Sha512),
            (row.ID, row["Country"], row.GetIntForKey("Percent"), row.GetIntForKey("NextUse"), row["SHA"]));
    }

    [Theory]
    [InlineData("US,DE")]
    [InlineData("say \"hi\"")]
    [InlineData("")]
    public void Values_with_commas_or_quotes_are_quoted_and_read_back_as_written(string country)
    {
        var rows = new[]
        {
            new PublishedRow("GameMain_25", "s", "a", "ab", "http://h/x,y.zip", "http://h/x.bytes", country, 5, false),
            new PublishedRow("GameMain_25_QVWL", "s", "a", "cd", "http://h/z.zip", "http://h/z.bytes", "ALL", 100, true),
        };

        var table = CSVTable.CreateTable("hotConfig", HotUpdateConfigWriter.Format(rows))!;

        Assert.Equal((country, "http://h/x,y.zip", "5"), (table["GameMain_25"]!["Country"], table["GameMain_25"]!["Url"], table["GameMain_25"]!["Percent"]));
        Assert.Equal("1", table["GameMain_25_QVWL"]!["NextUse"]);
    }

    [Fact]
    public void The_key_option_changes_the_scrambling_and_the_default_follows_the_launchers_setting()
    {
        var withOption = PublishBoth(OtherKey).Rows[0];
        var withOptionBytes = File.ReadAllBytes(withOption.ScrambledPath);
        LauncherSettings.Set(LauncherSettings.AssemblyKeyName, OtherKey);
        var withSetting = PublishBoth().Rows[0];

        Assert.Equal(File.ReadAllBytes(normalDll), HotUpdatePackager.Scramble(withOptionBytes, OtherKey));
        Assert.Equal(withOption.Sha512, withSetting.Sha512);
        LauncherSettings.Reset();
        Assert.NotEqual(withOption.Sha512, PublishBoth().Rows[0].Sha512);
    }

    [Fact]
    public void Publishing_the_same_build_again_writes_the_same_archive()
    {
        var first = File.ReadAllBytes(PublishBoth().Rows[0].ArchivePath);
        var second = File.ReadAllBytes(PublishBoth().Rows[0].ArchivePath);

        Assert.Equal(first, second);
    }

    public static TheoryData<string, Func<HotUpdatePublicationTests, PublishOptions>> Refused => new()
    {
        { "no releases", t => t.Options([]) },
        { "two normal rows", t => t.Options([new() { AssemblyPath = t.normalDll }, new() { AssemblyPath = t.testerDll }]) },
        { "origin with a query", t => t.Options([new() { AssemblyPath = t.normalDll }]) with { DownloadOrigin = "http://h/?a=1" } },
        { "relative origin", t => t.Options([new() { AssemblyPath = t.normalDll }]) with { DownloadOrigin = "cdn/" } },
        { "ftp origin", t => t.Options([new() { AssemblyPath = t.normalDll }]) with { DownloadOrigin = "ftp://h/" } },
        { "missing assembly", t => t.Options([new() { AssemblyPath = Path.Join(t.work, "none.dll") }]) },
        { "not an assembly", t => t.Options([new() { AssemblyPath = t.WriteText("notes.dll", "plain text") }]) },
        { "unknown assembly without version", t => t.Options([new() { AssemblyPath = BuiltAssembly.Write(t.work, "Other.dll", "Other", "x") }]) },
        { "short key", t => t.Options([new() { AssemblyPath = t.normalDll }]) with { Key = "short" } },
        { "country over two lines", t => t.Options([new() { AssemblyPath = t.normalDll, Country = "US\nDE" }]) },
        { "country with spaces around", t => t.Options([new() { AssemblyPath = t.normalDll, Country = " US" }]) },
        { "name that is a path", t => t.Options([new() { AssemblyPath = t.normalDll }]) with { AssemblyName = "../../escaped", Version = 25 } },
        { "name of dots", t => t.Options([new() { AssemblyPath = t.normalDll }]) with { AssemblyName = "..", Version = 25 } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Publications_that_cannot_be_made_are_refused_with_a_message_and_no_configuration(string why, Func<HotUpdatePublicationTests, PublishOptions> options)
    {
        var error = Assert.Throws<PublishException>(() => HotUpdatePublication.Publish(options(this)));

        Assert.False(string.IsNullOrWhiteSpace(error.Message), why);
        Assert.False(File.Exists(Path.Join(cdn, "prod", "hotfix_android", "HotUpdateConfig2_android.csv")), why);
    }

    [Fact]
    public void Another_assembly_name_is_published_with_its_given_version()
    {
        var other = BuiltAssembly.Write(work, "Other.dll", "Other", "x");

        var row = HotUpdatePublication.Publish(Options([new() { AssemblyPath = other }]) with { Version = 3 }).Rows.Single();

        Assert.Equal("Other_3", row.RowKey);
        using var archive = ZipFile.OpenRead(row.ArchivePath);
        Assert.Equal("Other_3.dll.bytes", Assert.Single(archive.Entries).FullName);
    }

    [Fact]
    public void The_command_line_publishes_the_normal_and_tester_rows()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = global::HotUpdatePublisher.Program.Run([normalDll, cdn, "--origin", Origin, "--country", "JP", "--percent", "0", "--next-use", "--tester-dll", testerDll], output, errors);

        Assert.Equal(0, code);
        Assert.Empty(errors.ToString());
        var table = CSVTable.CreateTable("hotConfig", File.ReadAllText(Path.Join(cdn, "prod", "hotfix_android", "HotUpdateConfig2_android.csv")))!;
        Assert.Equal(("JP", "0", "1"), (table["GameMain_25"]!["Country"], table["GameMain_25"]!["Percent"], table["GameMain_25"]!["NextUse"]));
        Assert.Equal(("ALL", "100", "0"), (table["GameMain_25_QVWL"]!["Country"], table["GameMain_25_QVWL"]!["Percent"], table["GameMain_25_QVWL"]!["NextUse"]));
        Assert.Contains("row      GameMain_25_QVWL -> http://127.0.0.1:8123/prod/hotfix_android/GameMain/", output.ToString());
    }

    [Theory]
    [InlineData(2, new[] { "only-one-argument" })]
    [InlineData(2, new[] { "a.dll", "cdn" })] // no origin
    [InlineData(2, new[] { "a.dll", "cdn", "--origin", "http://h/", "--percent", "many" })]
    [InlineData(2, new[] { "a.dll", "cdn", "--origin", "http://h/", "--bogus" })]
    [InlineData(2, new[] { "a.dll", "cdn", "--origin", "http://h/", "--country", "us" })]
    [InlineData(2, new[] { "a.dll", "cdn", "--origin", "http://h/", "--country", "US#" })]
    [InlineData(1, new[] { "missing.dll", "cdn", "--origin", "http://h/" })]
    public void The_command_line_exits_2_for_bad_arguments_and_1_when_publishing_fails(int expected, string[] args)
    {
        var errors = new StringWriter();

        var code = global::HotUpdatePublisher.Program.Run(args.Select(a => a == "cdn" ? cdn : a).ToArray(), new StringWriter(), errors);

        Assert.Equal(expected, code);
        Assert.Contains(expected == 2 ? "usage: HotUpdatePublisher ASSEMBLY.dll CDN-FOLDER" : "HotUpdatePublisher: Cannot read the assembly", errors.ToString());
    }

    [Fact]
    public void The_command_line_exits_1_when_the_cdn_folder_cannot_be_written()
    {
        var notAFolder = Path.Join(work, "a-file");
        File.WriteAllText(notAFolder, "");
        var errors = new StringWriter();

        var code = global::HotUpdatePublisher.Program.Run([normalDll, notAFolder, "--origin", Origin], new StringWriter(), errors);

        Assert.Equal(1, code);
        Assert.StartsWith("HotUpdatePublisher: cannot publish into " + notAFolder, errors.ToString());
    }

    private PublishOptions Options(IReadOnlyList<HotUpdateRelease> releases) =>
        new() { CdnRoot = cdn, DownloadOrigin = Origin, Releases = releases };

    private string WriteText(string name, string text)
    {
        var path = Path.Join(work, name);
        File.WriteAllText(path, text);
        return path;
    }
}
