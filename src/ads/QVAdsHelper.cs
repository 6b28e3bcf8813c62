using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Frames;
using QVGameFrameworkV3.Core;
using QVGameFrameworkV3.CSV;
using EngineLog = Engine.Logging.Log;
using LogText = Engine.Logging.LogText;

namespace QVGameFrameworkV3.Ads;

/// <summary>
/// The ad display policy: whether an interstitial, a rewarded video or the banner may be shown now,
/// from the encrypted rule table the game hands in, the hours since the player's first date, the
/// device class and country, and daily counters kept through the game's storage callbacks.
/// Meant for the game's main thread; call <see cref="Update"/> once a frame.
/// </summary>
public class QVAdsHelper : GenericSingleton<QVAdsHelper>
{
    private const string logTag = "QVAdsHelper";
    private const string versionText = "Ver20250701-2";
    private const string ConfigName = "adsconfig.csv";
    private const string DateFormat = "yyyy-MM-dd";

    private const string keyInterCount = "qvadstool_inter_count";
    private const string keyInterDayCount = "qvadstool_inter_daymax_count";
    private const string keyRuleId = "qvadstool_rule_id";
    private const string keyInterResetDate = "qvadstool_inter_daymax_count_reset";
    private const string keyVideoCount = "qvadstool_video_count";
    private const string keyVideoRuleId = "qvadstool_video_rule_id";
    private const string keyVideoResetDate = "qvadstool_video_daymax_count_reset";

    internal const string columnAdsType = "ads_type";
    internal const string columnHoursMin = "hoursMin";
    internal const string columnHoursMax = "hoursMax";
    internal const string columnEcpmMin = "ecpmMin";
    internal const string columnEcpmMax = "ecpmMax";
    internal const string columnDeviceType = "device_type";
    internal const string columnInclude = "include";
    internal const string columnExclude = "exclude";
    private const string propFirstLsInterEcpm = "first_ls_inter_ecpm";
    private const string allCountriesWord = "ALL";
    private const string noCountriesWord = "NULL";
    internal const int DefaultDayMax = 100000;

    internal const int InterType = 0;
    internal const int VideoType = 1;
    private const int BannerType = 2;

    /// <summary>Analytics events of the decisions: event name and properties.</summary>
    public Action<string, Dictionary<string, object>>? SendEventFunc;

    /// <summary>Receives the first-eCPM user property.</summary>
    public Action<Dictionary<string, object>>? SetUserProperties;

    /// <summary>Polled by <see cref="Update"/> with the argument 2 for the first interstitial eCPM.</summary>
    public Func<int, double>? GetFirstEcpmFunc;

    /// <summary>Stores a counter.</summary>
    public Action<string, int>? SetIntForKeyFunc;

    /// <summary>Reads a counter: key and default.</summary>
    public Func<string, int, int>? GetIntForKeyFunc;

    /// <summary>Stores a date.</summary>
    public Action<string, string>? SetStringForKeyFunc;

    /// <summary>Reads a date: key and default.</summary>
    public Func<string, string, string>? GetStringForKeyFunc;

    /// <summary>The game's public event properties; the policy never calls it.</summary>
    public Action<Dictionary<string, object>>? SetEventPublicProperties;

    /// <summary>The game's player information; the policy never calls it.</summary>
    public Func<string>? GetPInfoFunc;

    private readonly Dictionary<string, int> intCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> stringCache = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    private readonly CSVTable? configTable;
    private readonly RuleRow[] ruleRows;
    private readonly int deviceType;
    private readonly string country;
    private DateTime firstDateTime;
    private float ecpmPollTimer = 1;
    private bool ecpmPollActive = true;

    // Kept for the game, which hands it in; nothing in the policy reads it.
#pragma warning disable CS0414
    private string pInfo = string.Empty;
#pragma warning restore CS0414

    // Today's "yyyy-MM-dd", made again only when the local date moves on.
    private DateTime todayDate;
    private string todayText = string.Empty;

    /// <summary>Loads the rule table; local time comes from the system clock.</summary>
    /// <param name="configData">The AES-encrypted rule table "adsconfig.csv".</param>
    /// <param name="firstDateTime">The player's first date, local time.</param>
    /// <param name="deviceType">The device class, compared with the table's "device_type".</param>
    /// <param name="country">The country code, compared with the table's country lists.</param>
    /// <param name="isDebug">Switches the log of the whole version 3 framework.</param>
    public QVAdsHelper(byte[] configData, DateTime firstDateTime, int deviceType, string country, bool isDebug = false)
        : this(configData, firstDateTime, deviceType, country, isDebug, TimeProvider.System)
    {
    }

    /// <summary>Loads the rule table; local time (dates, hours, the daily reset) comes from <paramref name="clock"/>.</summary>
    public QVAdsHelper(byte[] configData, DateTime firstDateTime, int deviceType, string country, bool isDebug, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        this.clock = clock;
        QVGFHelper.ShowLog = isDebug;
        this.deviceType = deviceType;
        this.firstDateTime = firstDateTime;
        this.country = country;
        EngineLog.Info(logTag + " " + GetMD5Hash(configData));
        configTable = LoadAdsConfig(configData);
        Func<string, string, bool> matchCountry = MatchCountry;
        ruleRows = configTable == null ? [] : configTable.DataObjDic.Values.Select(row => new RuleRow(row, matchCountry)).ToArray();
        if (QVGFHelper.ShowLog)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "{0} new {1} deviceType {2} country {3} {4}",
                versionText, firstDateTime, deviceType, LogText.Escape(country), isDebug));
        }
    }

    /// <summary>Whether an interstitial may be shown now at this eCPM.</summary>
    public bool IsShowInter(double ecpm) => Guarded("CheckConfig", ecpm, static (policy, e) => policy.CheckConfig(e));

    /// <summary>The game showed an interstitial: the pattern and the day's count advance.</summary>
    public void ShowInter()
    {
        SetInterCount(GetInterCount() + 1);
        SetInterDayCount(GetInterDayCount() + 1);
    }

    /// <summary>Whether a rewarded video may be offered now at this eCPM.</summary>
    public bool IsShowVideo(double ecpm) => Guarded("CheckVideoConfig", ecpm, static (policy, e) => policy.CheckVideoConfig(e));

    /// <summary>The game showed a rewarded video: the day's count advances.</summary>
    public void ShowVideo() => SetVideoCount(GetVideoCount() + 1);

    /// <summary>Whether the banner may be shown now at this eCPM.</summary>
    public bool IsShowBanner(double ecpm) => Guarded("CheckBannerConfig", ecpm, static (policy, e) => policy.CheckBannerConfig(e));

    /// <summary>Replaces the player's first date.</summary>
    public void RefreshFirstDate(DateTime firstDateTime)
    {
        this.firstDateTime = firstDateTime;
        if (QVGFHelper.ShowLog)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "RefreshFirstDate {0}", firstDateTime));
        }
    }

    /// <summary>
    /// The first-eCPM poll, once a second of frame time until the game answers above 0; then it is
    /// reported once as the user property "first_ls_inter_ecpm" and never asked again.
    /// </summary>
    public void Update()
    {
        if (!ecpmPollActive || GetFirstEcpmFunc == null)
        {
            return;
        }

        if (ecpmPollTimer >= 1)
        {
            ecpmPollTimer = 0;
            var firstEcpm = GetFirstEcpmFunc(2);
            if (firstEcpm > 0)
            {
                ecpmPollActive = false;
                SetUserProperties?.Invoke(new Dictionary<string, object> { [propFirstLsInterEcpm] = firstEcpm });
                if (QVGFHelper.ShowLog)
                {
                    Log(string.Format(CultureInfo.InvariantCulture, "{0} {1}", propFirstLsInterEcpm, firstEcpm));
                }
            }
        }

        ecpmPollTimer += FrameClock.DeltaTime;
    }

    /// <summary>Forgets the cached counters and dates, so the next reads ask the game's callbacks again.</summary>
    public void ClearCache()
    {
        intCache.Clear();
        stringCache.Clear();
    }

    /// <summary>Keeps the game's player information; the policy does not read it.</summary>
    public void SetPInfo(string s) => pInfo = s;

    // Lines that need formatting are built only under QVGFHelper.ShowLog, so decisions with the log off make no text.
    private static void Log(string text) => QVGFHelper.Log(logTag, text);

    private static void LogError(string text) => QVGFHelper.LogError(logTag, text);

    private int GetIntCached(string key, int defaultValue = 0) => GetCached(intCache, GetIntForKeyFunc, key, defaultValue);

    private void SetIntCached(string key, int value) => SetCached(intCache, SetIntForKeyFunc, key, value);

    private string GetStringCached(string key, string defaultValue = "") => GetCached(stringCache, GetStringForKeyFunc, key, defaultValue);

    private void SetStringCached(string key, string value) => SetCached(stringCache, SetStringForKeyFunc, key, value);

    // A value the game gave is kept until ClearCache; without the game's reader the default is not kept.
    private static T GetCached<T>(Dictionary<string, T> cache, Func<string, T, T>? read, string key, T defaultValue)
    {
        if (cache.TryGetValue(key, out var cached))
        {
            return cached;
        }

        if (read == null)
        {
            return defaultValue;
        }

        var value = read(key, defaultValue);
        cache[key] = value;
        return value;
    }

    private static void SetCached<T>(Dictionary<string, T> cache, Action<string, T>? write, string key, T value)
    {
        cache[key] = value;
        write?.Invoke(key, value);
    }

    private int GetInterCount() => GetIntCached(keyInterCount);

    private void SetInterCount(int value) => SetIntCached(keyInterCount, value);

    private int GetInterDayCount() => GetIntCached(keyInterDayCount);

    private void SetInterDayCount(int value) => SetIntCached(keyInterDayCount, value);

    private int GetRuleId() => GetIntCached(keyRuleId);

    private void SetRuleId(int value) => SetIntCached(keyRuleId, value);

    private string GetInterResetDate() => GetStringCached(keyInterResetDate);

    private void SetInterResetDate(string value) => SetStringCached(keyInterResetDate, value);

    private int GetVideoCount() => GetIntCached(keyVideoCount);

    private void SetVideoCount(int value) => SetIntCached(keyVideoCount, value);

    private int GetVideoRuleId() => GetIntCached(keyVideoRuleId);

    private void SetVideoRuleId(int value) => SetIntCached(keyVideoRuleId, value);

    private string GetVideoResetDate() => GetStringCached(keyVideoResetDate);

    private void SetVideoResetDate(string value) => SetStringCached(keyVideoResetDate, value);

    private static string GetMD5Hash(byte[]? bytes)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            return Convert.ToHexStringLower(MD5.HashData(bytes));
        }
        catch (Exception e)
        {
            LogError("GetMD5Hash error " + LogText.Escape(e.Message));
            return string.Empty;
        }
    }

    // A table that cannot be decrypted or read leaves the policy without one; the decisions then
    // take their error road instead of the constructor failing the game.
    private static CSVTable? LoadAdsConfig(byte[]? bytes)
    {
        CSVTable? table;
        try
        {
            var plain = AesHelper.Decrypt(bytes);
            table = plain == null ? null : CSVTable.CreateTable(ConfigName, Encoding.UTF8.GetString(plain));
        }
        catch (Exception e)
        {
            LogError("adsconfig error " + LogText.Escape(e.Message));
            return null;
        }

        if (table == null)
        {
            LogError("adsconfig error");
            return null;
        }

        if (QVGFHelper.ShowLog)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "GetConfig {0}", table.DataObjDic.Count));
        }

        return table;
    }

    private DateTime LocalNow() => clock.GetLocalNow().DateTime;

    private string Today()
    {
        var date = LocalNow().Date;
        if (date != todayDate || todayText.Length == 0)
        {
            todayDate = date;
            todayText = date.ToString(DateFormat, CultureInfo.InvariantCulture);
        }

        return todayText;
    }

    private void CheckResetInterDayMaxCount()
    {
        var today = Today();
        var stored = GetInterResetDate();
        if (string.Equals(today, stored, StringComparison.Ordinal))
        {
            return;
        }

        if (QVGFHelper.ShowLog)
        {
            Log("CheckResetInterDayMaxCount " + today + " " + LogText.Escape(stored));
        }

        SetInterResetDate(today);
        SetInterDayCount(0);
        SetInterCount(0);
    }

    private void CheckResetVideoDayMaxCount()
    {
        var today = Today();
        var stored = GetVideoResetDate();
        if (string.Equals(today, stored, StringComparison.Ordinal))
        {
            return;
        }

        if (QVGFHelper.ShowLog)
        {
            Log("CheckResetVideoDayMaxCount " + today + " " + LogText.Escape(stored));
        }

        SetVideoResetDate(today);
        SetVideoCount(0);
    }

    /// <summary>Whole hours from the first date's hour to the current local hour; negative when the first date lies ahead.</summary>
    private double GetAbsoluteHours()
    {
        var now = LocalNow();
        var first = new DateTime(firstDateTime.Year, firstDateTime.Month, firstDateTime.Day, firstDateTime.Hour, 0, 0, DateTimeKind.Local);
        var current = new DateTime(now.Year, now.Month, now.Day, now.Hour, 0, 0, DateTimeKind.Local);
        return (current - first).TotalHours;
    }

    private bool MatchCountry(string include, string exclude)
    {
        if (include.Length == 0)
        {
            return true;
        }

        if (include == allCountriesWord)
        {
            return exclude == noCountriesWord || !HashList.Contains(exclude, country);
        }

        return HashList.Contains(include, country);
    }

    /// <summary>The first row of the table, in file order, that fits the type, device, hours, eCPM and country.</summary>
    private RuleRow? FindRow(int adsType, double hours, double ecpm)
    {
        if (configTable == null)
        {
            throw new InvalidOperationException("there is no rule table " + ConfigName);
        }

        foreach (var rule in ruleRows)
        {
            if (rule.Matches(adsType, deviceType, hours, ecpm))
            {
                return rule;
            }
        }

        return null;
    }

    // A decision that fails lets the ad show, so a fault in the policy never holds the game's ads back.
    private bool Guarded(string name, double ecpm, Func<QVAdsHelper, double, bool> decide)
    {
        try
        {
            return decide(this, ecpm);
        }
        catch (Exception e)
        {
            LogError(name + " error " + LogText.Escape(e.Message));
            return true;
        }
    }

    private void SendEvent(string name, Dictionary<string, object> properties) => SendEventFunc?.Invoke(name, properties);

    private bool CheckConfig(double ecpm)
    {
        CheckResetInterDayMaxCount();
        if (ecpm <= 0)
        {
            return true;
        }

        var hours = GetAbsoluteHours();
        var interCount = GetInterCount();
        var interDayCount = GetInterDayCount();
        if (QVGFHelper.ShowLog)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "absoluteHours {0} ecpm {1} showInterCount {2} showInterDayMaxCount {3}",
                hours, ecpm, interCount, interDayCount));
        }

        var row = FindRow(InterType, hours, ecpm);
        var rule = string.Empty;
        var parts = 0;
        var dayMax = DefaultDayMax;
        var id = 0;
        if (row != null)
        {
            rule = row.ReadRule();
            parts = HashList.Count(rule);
            dayMax = row.ReadDayMax();
            id = row.ReadId();
            if (QVGFHelper.ShowLog)
            {
                Log(string.Format(CultureInfo.InvariantCulture, "CheckConfig id {0}  rule {1} dayMax {2} include {3} exclude {4}",
                    id, LogText.Escape(rule), dayMax, LogText.Escape(row.Row.GetValue(columnInclude)), LogText.Escape(row.Row.GetValue(columnExclude))));
            }
        }

        if (row == null || parts < 2)
        {
            Log("CheckConfig can show");

            return true;
        }

        if (GetRuleId() != id)
        {
            SetRuleId(id);
            SetInterCount(0);
            SetInterDayCount(0);
            SetInterResetDate(Today());
            interCount = 0;
            interDayCount = 0;
            if (SendEventFunc != null)
            {
                SendEvent("gga_interstitial_rule", new Dictionary<string, object> { ["itemId"] = id, ["ecpm"] = ecpm });
            }

            Log("CheckConfig reset count");
        }

        if (interDayCount >= dayMax)
        {
            if (SendEventFunc != null)
            {
                SendEvent("gga_interstitial_skip", new Dictionary<string, object> { ["itemId"] = id, ["dayMax"] = interDayCount });
            }

            if (QVGFHelper.ShowLog)
            {
                Log(string.Format(CultureInfo.InvariantCulture, "CheckConfig dayMax skip inter {0} {1}", interDayCount, dayMax));
            }

            return false;
        }

        // A damaged or hand-edited store may hold a negative count: it still names a place in the pattern.
        var index = interCount % parts;
        if (index < 0)
        {
            index += parts;
        }

        if (HashList.At(rule, index) is "0")
        {
            if (SendEventFunc != null)
            {
                SendEvent("gga_interstitial_skip", new Dictionary<string, object>
                {
                    ["itemId"] = id,
                    ["ecpm"] = ecpm,
                    ["absoluteHours"] = hours,
                    ["showInterCount"] = interCount,
                });
            }

            Log("CheckConfig skip inter");

            SetInterCount(interCount + 1);
            return false;
        }

        Log("CheckConfig can show");

        return true;
    }

    private bool CheckVideoConfig(double ecpm)
    {
        CheckResetVideoDayMaxCount();
        if (ecpm <= 0)
        {
            return false;
        }

        var hours = GetAbsoluteHours();
        var videoCount = GetVideoCount();
        if (QVGFHelper.ShowLog)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "CheckVideoConfig absoluteHours {0} ecpm {1} dayMax {2}", hours, ecpm, videoCount));
        }

        var row = FindRow(VideoType, hours, ecpm);
        var id = row?.ReadId() ?? 0;
        var dayMax = row?.ReadDayMax() ?? DefaultDayMax;
        if (QVGFHelper.ShowLog)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "CheckVideoConfig id {0}", id));
        }

        if (row == null || id < 0)
        {
            Log("CheckVideoConfig video skip");

            return false;
        }

        if (GetVideoRuleId() != id)
        {
            SetVideoRuleId(id);
            SetVideoResetDate(Today());
            SetVideoCount(0);
            videoCount = 0;
            if (SendEventFunc != null)
            {
                SendEvent("gga_video_rule", new Dictionary<string, object> { ["itemId"] = id, ["ecpm"] = ecpm });
            }
        }

        if (videoCount < dayMax)
        {
            Log("CheckVideoConfig video show");

            return true;
        }

        Log("CheckVideoConfig dayMax skip video");

        return false;
    }

    private bool CheckBannerConfig(double ecpm)
    {
        if (ecpm <= 0)
        {
            return true;
        }

        var hours = GetAbsoluteHours();
        if (QVGFHelper.ShowLog)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "CheckBannerConfig absoluteHours {0} ecpm {1}", hours, ecpm));
        }

        var row = FindRow(BannerType, hours, ecpm);
        var id = row?.ReadId() ?? 0;
        if (QVGFHelper.ShowLog)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "CheckBannerConfig id {0}", id));
        }

        return row == null || id < 0;
    }
}
