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
