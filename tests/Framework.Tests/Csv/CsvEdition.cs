using System.Text.RegularExpressions;
using Engine.Logging;
using V1 = QVGameFramework.CSV;
using V3 = QVGameFrameworkV3.CSV;

namespace Framework.Tests.Csv;

/// <summary>
/// Runs the same case through either framework edition and reads the result back in one plain form,
/// so one table of cases covers both: each row as "ID|key=value;key=value".
/// </summary>
public static class CsvEdition
{
    public const string First = "first";
    public const string Version3 = "v3";

    private static readonly Regex HelperLine = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d (?<tag>[^ ]+) : (?<text>.*)$", RegexOptions.Singleline);

    public static TheoryData<string> Both => new() { First, Version3 };

    /// <summary>Every case once per edition, the edition first.</summary>
    public static IEnumerable<object?[]> ForBoth(IEnumerable<object?[]> cases)
    {
        var all = cases.ToArray();
        return new[] { First, Version3 }.SelectMany(edition => all.Select(row => row.Prepend(edition).ToArray()));
    }

    /// <summary>The rows of the parsed table, or null when no table was made.</summary>
    public static string[]? Parse(string edition, string text) => edition == First
        ? V1.CSVTable.CreateTable("t", text)?.Select(Describe).ToArray()
        : V3.CSVTable.CreateTable("t", text)?.Select(Describe).ToArray();

    public static string[] Split(string edition, string line) =>
        edition == First ? V1.CSVTable.SplitLine(line) : V3.CSVTable.SplitLine(line);

    /// <summary>
    /// The table messages at error level, without the version 3 helper's time and "CSVTable" tag
    /// (which are checked to be there).
    /// </summary>
    public static string[] TableErrors(string edition, MemoryLogSink logs) =>
        logs.MessagesAt(LogLevel.Error).Select(line => edition == First ? line : Untag(line, "CSVTable")).ToArray();

    /// <summary>The text of a helper line after checking its tag.</summary>
    public static string Untag(string line, string tag)
    {
        var match = HelperLine.Match(line);
        Assert.True(match.Success, "not a helper line: " + line);
        Assert.Equal(tag, match.Groups["tag"].Value);
        return match.Groups["text"].Value;
    }

    private static string Describe(IEnumerable<KeyValuePair<string, string>> row, string id) =>
        id + "|" + string.Join(";", row.Select(pair => pair.Key + "=" + pair.Value));

    private static string Describe(V1.CSVDataObject row) => Describe(row, row.ID);

    private static string Describe(V3.CSVDataObject row) => Describe(row, row.ID);
}
