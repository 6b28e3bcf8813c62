using System.Globalization;
using System.Text;

namespace PrivacyWebViewTools;

/// <summary>Page texts for the log: control characters are escaped, so a page cannot forge or split log lines.</summary>
internal static class LogText
{
    public static string Escape(string? text)
    {
        if (text == null)
        {
            return "null";
        }

        if (!text.Any(NeedsEscape))
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            escaped.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when NeedsEscape(c) => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
                _ => c.ToString(),
            });
        }

        return escaped.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
