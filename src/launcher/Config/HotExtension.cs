using System.Globalization;

namespace QUARVEL.HotUpdate;

/// <summary>
/// The launcher's number parsers: the invariant culture and each type's default style (integers: a sign
/// and white space around; floating point: also a decimal point, an exponent and thousands separators).
/// Bad text raises <see cref="FormatException"/>.
/// </summary>
public static class HotExtension
{
    public static int IntParse(string str) => int.Parse(str, CultureInfo.InvariantCulture);

    public static float FloatParse(string str) => float.Parse(str, CultureInfo.InvariantCulture);

    public static long LongParse(string str) => long.Parse(str, CultureInfo.InvariantCulture);

    public static double DoubleParse(string str) => double.Parse(str, CultureInfo.InvariantCulture);
}
