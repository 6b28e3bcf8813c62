using QVGameFrameworkV3.CSV;

namespace QVGameFrameworkV3.Ads;

/// <summary>
/// What a decision tests of one rule row, read once when the table is loaded: the table never changes
/// and neither do the policy's device class and country, so a decision compares numbers and reads no
/// text. The values are the row's own getters' (defaults included).
/// </summary>
internal sealed class RuleRow
{
    public RuleRow(CSVDataObject row, int adsType, int deviceType, int hoursMin, int hoursMax, int ecpmMin, int ecpmMax,
        bool typeIsEmpty, bool countryMatches)
    {
        Row = row;
        AdsType = adsType;
        DeviceType = deviceType;
        HoursMin = hoursMin;
        HoursMax = hoursMax;
        EcpmMin = ecpmMin;
        EcpmMax = ecpmMax;
        TypeIsEmpty = typeIsEmpty;
        CountryMatches = countryMatches;
    }

    public CSVDataObject Row { get; }

    /// <summary>"ads_type" as an integer; text that is not a number reads as 0.</summary>
    public int AdsType { get; }

    public bool TypeIsEmpty { get; }

    public int DeviceType { get; }

    public double HoursMin { get; }

    public double HoursMax { get; }

    public double EcpmMin { get; }

    public double EcpmMax { get; }

    /// <summary>Whether the row's "include" and "exclude" lists pass the policy's country.</summary>
    public bool CountryMatches { get; }
}
