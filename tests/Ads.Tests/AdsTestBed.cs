using AdsConfigTool;
using Engine.Logging;
using Microsoft.Extensions.Time.Testing;
using QVGameFramework.Core;
using QVGameFrameworkV3.Ads;
using V3Log = QVGameFrameworkV3.Core.QVGFHelper;
using TestSupport;

namespace Ads.Tests;

/// <summary>
/// One policy under test: a fake local clock (eight hours ahead of UTC, so local and UTC dates differ
/// in the evening), the game's storage as two maps behind the callbacks, the events it sent and the log.
/// </summary>
public sealed class AdsTestBed : IDisposable
{
    public const string Header = "id,ads_type,device_type,hoursMin,hoursMax,ecpmMin,ecpmMax,include,exclude,rule,dayMax";

    /// <summary>A row no decision matches, so a table of one rule still has the lines a table needs.</summary>
    public const string FillerRow = "900,9,99,0,0,0,0,,,,";

    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");

    /// <summary>Where the clock starts, local time.</summary>
    public static readonly DateTime Start = new(2026, 3, 10, 12, 30, 0);

    public AdsTestBed()
    {
        Clock = new FakeTimeProvider(new DateTimeOffset(Start, Zone.BaseUtcOffset).ToUniversalTime());
        Clock.SetLocalTimeZone(Zone);
    }

    public TestApp App { get; } = new();

    public FakeTimeProvider Clock { get; }

    public Dictionary<string, int> Ints { get; } = new();

    public Dictionary<string, string> Strings { get; } = new();

    public List<(string Name, Dictionary<string, object> Properties)> Events { get; } = new();

    public int StoreReads { get; private set; }

    public MemoryLogSink Logs => App.Logs;

    public DateTime LocalNow => Clock.GetLocalNow().DateTime;

    /// <summary>One rule line; by default an interstitial rule for device 0 that fits every hour, eCPM and country.</summary>
    public static string Row(int id = 1, string type = "0", int device = 0, int hoursMin = 0, int hoursMax = 100000,
        int ecpmMin = 0, int ecpmMax = 100000, string include = "", string exclude = "", string rule = "", string dayMax = "100000") =>
        $"{id},{type},{device},{hoursMin},{hoursMax},{ecpmMin},{ecpmMax},{include},{exclude},{rule},{dayMax}";

    public static string Table(params string[] rows) =>
        string.Join("\n", new[] { Header }.Concat(rows).Concat(rows.Length < 2 ? [FillerRow] : []));

    /// <summary>A rule table as the game hands it in: encrypted under the framework's settings.</summary>
    public static byte[] Encrypted(string csv) => AdsConfigFile.Encrypt(csv);

    /// <summary>Stores a day already begun: the interstitial count's reset date is today's and the counts belong to rule <paramref name="ruleId"/>.</summary>
    public void StoreToday(int ruleId)
    {
        Strings["qvadstool_inter_daymax_count_reset"] = Start.ToString("yyyy-MM-dd");
        Ints["qvadstool_rule_id"] = ruleId;
    }

    /// <summary>Sets the clock to a local date and time.</summary>
    public void SetLocal(DateTime local) => Clock.SetUtcNow(new DateTimeOffset(local, Zone.BaseUtcOffset).ToUniversalTime());

    public QVAdsHelper Create(string csv, DateTime? firstDate = null, int deviceType = 0, string country = "US",
        bool callbacks = true, bool isDebug = false) =>
        CreateFrom(Encrypted(csv), firstDate, deviceType, country, callbacks, isDebug);

    public QVAdsHelper CreateFrom(byte[]? configData, DateTime? firstDate = null, int deviceType = 0, string country = "US",
        bool callbacks = true, bool isDebug = false)
    {
        var helper = new QVAdsHelper(configData!, firstDate ?? Start, deviceType, country, isDebug, Clock);
        if (callbacks)
        {
            Wire(helper);
        }

        return helper;
    }

    public void Wire(QVAdsHelper helper)
    {
        helper.SendEventFunc = (name, properties) => Events.Add((name, properties));
        helper.SetIntForKeyFunc = (key, value) => Ints[key] = value;
        helper.GetIntForKeyFunc = (key, defaultValue) =>
        {
            StoreReads++;
            return Ints.GetValueOrDefault(key, defaultValue);
        };
        helper.SetStringForKeyFunc = (key, value) => Strings[key] = value;
        helper.GetStringForKeyFunc = (key, defaultValue) =>
        {
            StoreReads++;
            return Strings.GetValueOrDefault(key, defaultValue);
        };
    }

    /// <summary>Asks for an interstitial and, when allowed, reports it shown, as a game would.</summary>
    public static bool AskAndShow(QVAdsHelper helper, double ecpm = 5)
    {
        var allowed = helper.IsShowInter(ecpm);
        if (allowed)
        {
            helper.ShowInter();
        }

        return allowed;
    }

    public IEnumerable<string> EventNames => Events.Select(e => e.Name);

    public void Dispose()
    {
        V3Log.ShowLog = false;
        FrameworkSettings.Reset();
        App.Dispose();
    }
}
