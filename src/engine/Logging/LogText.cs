using System.Globalization;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// Makes text from outside (downloaded files, server answers, addresses read from them) safe to put in a
/// log line: control characters and line or paragraph separators are written as escapes, so such text
/// can neither break a line in two nor send terminal sequences to the console.
/// </summary>
public static class LogText
{
    /// <summary>
    /// <paramref name="text"/> with each control character written as "\n", "\r", "\t" or "\uXXXX"; "" for
    /// null. Text without such characters (backslashes included) comes back as it is, unless
    /// <paramref name="options"/> asks for more to be escaped.
    /// </summary>
    public static string Escape(string? text, LogTextOptions options = LogTextOptions.None)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var first = IndexOfEscaped(text, options);
        if (first < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\n':
                    escaped.Append(@"\n");
                    break;
                case '\r':
                    escaped.Append(@"\r");
                    break;
                case '\t':
                    escaped.Append(@"\t");
                    break;
                case '"' or '\\' when (options & LogTextOptions.Quoted) != 0:
                    escaped.Append('\\').Append(c);
                    break;
                default:
                    if (NeedsEscape(text, i, options))
                    {
                        escaped.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        escaped.Append(c);
                    }

                    break;
            }
        }

        return escaped.ToString();
    }

    private static int IndexOfEscaped(string text, LogTextOptions options)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text, i, options))
            {
                return i;
            }
        }

        return -1;
    }

    // C0 and C1 controls and DEL, plus the two separators that some viewers take as line ends; then what
    // the options add.
    private static bool NeedsEscape(string text, int i, LogTextOptions options)
    {
        var c = text[i];
        if (char.IsControl(c) || c == '\u2028' || c == '\u2029')
        {
            return true;
        }

        if ((options & LogTextOptions.Quoted) != 0 && c is '"' or '\\')
        {
            return true;
        }

        return (options & LogTextOptions.LoneSurrogates) != 0 && char.IsSurrogate(c) && !IsPaired(text, i);
    }

    private static bool IsPaired(string text, int i) => char.IsHighSurrogate(text[i])
        ? i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
        : i > 0 && char.IsHighSurrogate(text[i - 1]);
}
