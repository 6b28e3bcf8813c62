using QVGameFrameworkV3.Core;
using QVGameFrameworkV3.CSV;

namespace QVGameFrameworkV3.Ads;

/// <summary>
/// What a decision tests of one rule row, read once when the table is loaded: the table never changes
/// and neither do the policy's device class and country, so a decision compares numbers and reads no
/// text. The values are those the row's getters give (defaults included), read without the row's log
/// lines: a decision made while the framework log is on reads the row itself and logs them there.
/// </summary>
internal sealed class RuleRow
{
    private readonly int adsType;
    private readonly bool typeIsEmpty;
    private readonly int deviceType;
    private readonly double hoursMin;
    private readonly double hoursMax;
    private readonly double ecpmMin;
    private readonly double ecpmMax;
    private readonly bool countryMatches;

    /// <param name="matchCountry">The policy's country test of the row's "include" and "exclude" texts.</param>
    public RuleRow(CSVDataObject row, Func<string, string, bool> matchCountry)
    {
        Row = row;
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
        countryMatches = matchCountry(values.GetValueOrDefault(QVAdsHelper.columnInclude, string.Empty),
            values.GetValueOrDefault(QVAdsHelper.columnExclude, string.Empty));
    }

    public CSVDataObject Row { get; }

    /// <summary>Whether the row decides for this kind of ad, device class, hours and eCPM.</summary>
    public bool Matches(int type, int device, double hours, double ecpm) =>
        QVAdsHelper.IsOfType(type, typeIsEmpty, adsType)
        && deviceType == device
        && hoursMin <= hours && hours < hoursMax
        && ecpmMin <= ecpm && ecpm < ecpmMax
        && countryMatches;

    // As the row's integer getter reads a value: any number style, 0 when it is not one.
    private static int Int(string? text) => QVExtensions.IntTryParse(text ?? string.Empty, out var number) ? number : 0;
}
