using QVGameFramework.Core;

namespace QVGameFrameworkV3.Core;

/// <summary>The version 3 share of the extension helpers, invariant culture throughout.</summary>
public static class QVExtensions
{
    /// <summary>Splits at every separator text, leaving out empty entries.</summary>
    public static string[] StringSplitRemoveEmptyEntries(string src, string[] separator) =>
        InvariantText.StringSplitRemoveEmptyEntries(src, separator);

    /// <summary>Any number style, invariant; false and 0 when the text is not a whole number in range.</summary>
    public static bool IntTryParse(string s, out int result) => InvariantText.IntTryParse(s, out result);

    /// <summary>The current local date and time formatted with the pattern, invariant.</summary>
    public static string DateTimeNowToString(string fomart) => InvariantText.DateTimeNowToString(fomart);
}
