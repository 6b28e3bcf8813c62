using System.Text;
using System.Text.Json;
using QVGameFramework.Core;
using V3Table = QVGameFrameworkV3.CSV.CSVTable;

namespace AdsConfigTool;

/// <summary>
/// Makes the encrypted rule table the ad policy reads: the CSV text's UTF-8 bytes under AES-256-CBC
/// with the framework's key and IV (<see cref="FrameworkSettings"/>), the same the policy decrypts with.
/// </summary>
public static class AdsConfigFile
{
    // The columns the ad policy reads; those it reads as whole numbers may be empty (their default) or a whole number.
    private static readonly string[] TextColumns = ["include", "exclude", "rule"];
    private static readonly string[] WholeNumberColumns =
        ["id", "ads_type", "device_type", "hoursMin", "hoursMax", "ecpmMin", "ecpmMax", "dayMax"];

    /// <summary>
    /// What in a rule table the policy could not use, one text per fault naming its line and column: a header
    /// that lacks a column the policy reads or names one it does not know, and cells of whole-number columns
    /// that the policy would not read as whole numbers (it would take them as 0). Empty when there is none.
    /// </summary>
    public static IReadOnlyList<string> FindProblems(string csvText)
    {
        ArgumentNullException.ThrowIfNull(csvText);
        var problems = new List<string>();
        string[]? header = null;
        var lines = csvText.TrimStart('\uFEFF').Split('\n');
        for (var index = 0; index < lines.Length; index++)
        {
            // As the table parser reads lines: cut at "\n", every "\r" removed, empty lines skipped.
            var line = lines[index].Replace("\r", string.Empty, StringComparison.Ordinal);
            if (line.Length == 0)
            {
                continue;
            }

            // The parser keeps names and cells trimmed: " ads_type " names ads_type, a blank cell is empty.
            var fields = Array.ConvertAll(V3Table.SplitLine(line), field => field.Trim());
            if (header == null)
            {
                header = fields;
                CheckHeader(header, index + 1, problems);
                continue;
            }

            for (var column = 0; column < header.Length && column < fields.Length; column++)
            {
                var cell = fields[column];
                if (cell.Length > 0 && WholeNumberColumns.Contains(header[column], StringComparer.Ordinal)
                    && !QVGameFrameworkV3.Core.QVExtensions.IntTryParse(cell, out _))
                {
                    problems.Add($"line {index + 1}, column {header[column]}: \"{Shown(cell)}\" is not a whole number.");
                }
            }
        }

        return problems;
    }

    private static void CheckHeader(string[] header, int line, List<string> problems)
    {
        for (var column = 0; column < header.Length; column++)
        {
            if (!TextColumns.Contains(header[column], StringComparer.Ordinal) && !WholeNumberColumns.Contains(header[column], StringComparer.Ordinal))
            {
                problems.Add($"line {line}, column {column + 1}: \"{Shown(header[column])}\" is no column the ad policy knows.");
            }
        }

        foreach (var name in WholeNumberColumns.Concat(TextColumns).Where(n => !header.Contains(n, StringComparer.Ordinal)))
        {
            problems.Add($"line {line}: the header lacks the column {name}.");
        }
    }

    // A cell as the error output shows it: control characters escaped, at most 40 characters.
    private static string Shown(string text)
    {
        var escaped = Engine.Logging.LogText.Escape(text);
        return escaped.Length <= 40 ? escaped : escaped[..40] + "...";
    }

    /// <summary>The encrypted bytes of a rule table.</summary>
    /// <exception cref="FormatException">The policy would not read the text as a table.</exception>
    /// <exception cref="InvalidOperationException">The framework settings' key or IV cannot encrypt.</exception>
    public static byte[] Encrypt(string csvText)
    {
        ArgumentNullException.ThrowIfNull(csvText);
        if (V3Table.CreateTable("adsconfig.csv", csvText) == null)
        {
            throw new FormatException(
                "The rule table needs a header line of column names and at least two rows; the ad policy would read no table.");
        }

        return AesHelper.Encrypt(Encoding.UTF8.GetBytes(csvText))
            ?? throw new InvalidOperationException("The framework's AES key or IV cannot encrypt; check the AesKey and AesIV settings.");
    }

    /// <summary>
    /// Takes the framework's key and IV from a player settings file (its "framework" object), so the
    /// table is encrypted under the keys the player will decrypt with. A file without that object keeps
    /// the shipped defaults.
    /// </summary>
    /// <exception cref="FormatException">The file is not such an object or its keys have the wrong form.</exception>
    public static void ApplySettingsFile(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{path} must hold a JSON object.");
        }

        if (document.RootElement.TryGetProperty("framework", out var framework))
        {
            FrameworkSettings.Apply(framework.GetRawText());
        }

        FrameworkSettings.Validate();
    }
}
