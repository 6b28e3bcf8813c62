using QVGameFrameworkV3.Core;
using QVGameFrameworkV3.CSV;

namespace QVGameFrameworkV3.Ads;

/// <summary>
/// What a decision tests of one rule row, read once when the table is loaded: the table never changes
/// and neither do the policy's device class and country, so a decision compares numbers and reads no
/// text and makes none. The values are those the row's getters give (defaults included), read without
/// the row's log lines: a decision made while the framework log is on reads the row itself, test by test,
/// so that the values it lacks or cannot read are logged by the row as the decision meets them.
/// </summary>
internal sealed class RuleRow
{
    private const string columnRule = "rule";
    private const string columnDayMax = "dayMax";
    private const string columnId = "id";

    private readonly int adsType;
    private readonly bool typeIsEmpty;
    private readonly int deviceType;
    private readonly double hoursMin;
    private readonly double hoursMax;
    private readonly double ecpmMin;
    private readonly double ecpmMax;
    private readonly bool countryMatches;
    private readonly string rule;
    private readonly int dayMax;
    private readonly int id;
    private readonly Func<string, string, bool> matchCountry;

    /// <param name="matchCountry">The policy's country test of the row's "include" and "exclude" texts.</param>
    public RuleRow(CSVDataObject row, Func<string, string, bool> matchCountry)
    {
        Row = row;
        this.matchCountry = matchCountry;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in row)
        {
            values.TryAdd(key, value);
        }

        var type = values.GetValueOrDefault(QVAdsHelper.columnAdsType, string.Empty);
        typeIsEmpty = type.Length == 0;
        adsType = Int(type);
        deviceType = Int(values.GetValueOrDefault(QVAdsHelper.columnDeviceType));
        hoursMin = Int(values.GetValueOrDefault(QVAdsHelper.columnHoursMin));
        hoursMax = Int(values.GetValueOrDefault(QVAdsHelper.columnHoursMax));
        ecpmMin = Int(values.GetValueOrDefault(QVAdsHelper.columnEcpmMin));
        ecpmMax = Int(values.GetValueOrDefault(QVAdsHelper.columnEcpmMax));
        rule = values.GetValueOrDefault(columnRule, string.Empty);
        dayMax = QVExtensions.IntTryParse(values.GetValueOrDefault(columnDayMax, string.Empty), out var max) ? max : QVAdsHelper.DefaultDayMax;
        id = Int(values.GetValueOrDefault(columnId));
        countryMatches = matchCountry(values.GetValueOrDefault(QVAdsHelper.columnInclude, string.Empty),
            values.GetValueOrDefault(QVAdsHelper.columnExclude, string.Empty));
    }

    public CSVDataObject Row { get; }

    /// <summary>The row's show/skip pattern, as its "rule" getter reads it.</summary>
    public string ReadRule() => QVGFHelper.ShowLog ? Row.GetValue(columnRule) : rule;

    /// <summary>The row's daily cap, as its "dayMax" getter reads it.</summary>
    public int ReadDayMax() => QVGFHelper.ShowLog ? Row.GetIntForKey(columnDayMax, QVAdsHelper.DefaultDayMax) : dayMax;

    /// <summary>The row's rule id, as its "id" getter reads it.</summary>
    public int ReadId() => QVGFHelper.ShowLog ? Row.GetIntForKey(columnId) : id;

    /// <summary>Whether the row decides for this kind of ad, device class, hours and eCPM.</summary>
    public bool Matches(int type, int device, double hours, double ecpm) =>
        QVGFHelper.ShowLog
            ? ReadMatches(type, device, hours, ecpm)
            : IsOfType(type, typeIsEmpty, adsType)
              && deviceType == device
              && hoursMin <= hours && hours < hoursMax
              && ecpmMin <= ecpm && ecpm < ecpmMax
              && countryMatches;

    // The same tests, each read through the row's getters in the order the decision meets them.
    private bool ReadMatches(int type, int device, double hours, double ecpm) =>
        type switch
        {
            QVAdsHelper.InterType => Row.GetValue(QVAdsHelper.columnAdsType).Length == 0 || Row.GetIntForKey(QVAdsHelper.columnAdsType) == QVAdsHelper.InterType,
            QVAdsHelper.VideoType => Row.GetValue(QVAdsHelper.columnAdsType).Length != 0 && Row.GetIntForKey(QVAdsHelper.columnAdsType) == QVAdsHelper.VideoType,
            _ => Row.GetIntForKey(QVAdsHelper.columnAdsType) == type,
        }
        && Row.GetIntForKey(QVAdsHelper.columnDeviceType) == device
        && Row.GetIntForKey(QVAdsHelper.columnHoursMin) <= hours && hours < Row.GetIntForKey(QVAdsHelper.columnHoursMax)
        && Row.GetIntForKey(QVAdsHelper.columnEcpmMin) <= ecpm && ecpm < Row.GetIntForKey(QVAdsHelper.columnEcpmMax)
        && matchCountry(Row.GetValue(QVAdsHelper.columnInclude), Row.GetValue(QVAdsHelper.columnExclude));

    /// <summary>The type test of a decision: interstitial rows have an empty or 0 "ads_type".</summary>
    private static bool IsOfType(int decisionType, bool typeIsEmpty, int adsType) => decisionType switch
    {
        QVAdsHelper.InterType => typeIsEmpty || adsType == QVAdsHelper.InterType,
        QVAdsHelper.VideoType => !typeIsEmpty && adsType == QVAdsHelper.VideoType,
        _ => adsType == decisionType,
    };

    // As the row's integer getter reads a value: any number style, 0 when it is not one.
    private static int Int(string? text) => QVExtensions.IntTryParse(text ?? string.Empty, out var number) ? number : 0;
}
