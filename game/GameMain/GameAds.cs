using System.Globalization;
using Engine.App;
using Engine.Logging;
using QVGameFrameworkV3.Ads;

namespace GameMain;

/// <summary>
/// The game's ad display policy: the rule table the game ships (encrypted, "adsconfig.bytes" inside the
/// game's assembly, made from Content/adsconfig.csv with tools/AdsConfigTool), the player's first date
/// and the policy's counters in the engine's preferences.
/// </summary>
public sealed class GameAds
{
    public const string RuleTableResource = "adsconfig.bytes";
    public const string FirstDateKey = "gamemain_first_date";
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The device class the rule table's "device_type" names for phones.</summary>
    public const int PhoneDeviceType = 0;

    /// <summary>The eCPM the sample game asks with; it has no ad network to report one.</summary>
    public const double SampleEcpm = 8;

    private GameAds(QVAdsHelper policy) => Policy = policy;

    public QVAdsHelper Policy { get; }

    /// <summary>Builds the policy over the shipped table and wires its storage and events.</summary>
    public static GameAds Open()
    {
        var policy = new QVAdsHelper(ReadRuleTable(), FirstDate(), PhoneDeviceType, Country())
        {
            GetIntForKeyFunc = Preferences.GetInt,
            SetIntForKeyFunc = Preferences.SetInt,
            GetStringForKeyFunc = Preferences.GetString,
            SetStringForKeyFunc = Preferences.SetString,
            SendEventFunc = (name, properties) => Log.Info("GameMain: ad event " + name + " " +
                string.Join(", ", properties.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)))),
        };
        return new GameAds(policy);
    }

    /// <summary>Asks the policy before an interstitial; the answer is logged.</summary>
    public bool AskBeforeInterstitial()
    {
        var allowed = Policy.IsShowInter(SampleEcpm);
        Log.Info("GameMain: the ad policy " + (allowed ? "allows" : "skips") + " the interstitial");
        return allowed;
    }

    private static byte[] ReadRuleTable()
    {
        using var stream = typeof(GameAds).Assembly.GetManifestResourceStream(RuleTableResource);
        if (stream == null)
        {
            // The policy takes no bytes as an unreadable table and says so on the log.
            return [];
        }

        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>The first launch's local date and time, stored on the first launch.</summary>
    private static DateTime FirstDate()
    {
        if (DateTime.TryParseExact(Preferences.GetString(FirstDateKey), DateFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.None, out var stored))
        {
            return stored;
        }

        var now = DateTime.Now;
        Preferences.SetString(FirstDateKey, now.ToString(DateFormat, CultureInfo.InvariantCulture));
        return now;
    }

    /// <summary>The region of the user's culture ("US"), or "" when it names none.</summary>
    private static string Country()
    {
        try
        {
            var culture = CultureInfo.CurrentCulture;
            return culture.Name.Length == 0 || culture.IsNeutralCulture ? string.Empty : new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }
}
