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

        if ((options & LogTextOptions.QueryValues) != 0)
        {
            text = WithoutQueryValues(text);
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

    /// <summary>Every address's query values written as "…".</summary>
    private static string WithoutQueryValues(string text)
    {
        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0)
        {
            return text;
        }

        var hidden = new StringBuilder(text.Length);
        var copied = 0;
        while (scheme >= 0)
        {
            var end = scheme + 3;
            while (end < text.Length && !EndsAddress(text[end]))
            {
                end++;
            }

            var query = text.IndexOf('?', scheme + 3, end - scheme - 3);
            if (query >= 0)
            {
                var fragment = text.IndexOf('#', query, end - query);
                var queryEnd = fragment >= 0 ? fragment : end;
                // Punctuation after an address ("from ADDRESS: cause") is the line's, not the address's.
                while (fragment < 0 && queryEnd > query + 1 && text[queryEnd - 1] is '.' or ',' or ';' or ':' or ')')
                {
                    queryEnd--;
                }

                hidden.Append(text, copied, query + 1 - copied);
                var parameters = text[(query + 1)..queryEnd].Split('&');
                for (var i = 0; i < parameters.Length; i++)
                {
                    var equals = parameters[i].IndexOf('=');
                    hidden.Append(i > 0 ? "&" : "")
                        .Append(equals >= 0 ? parameters[i][..(equals + 1)] + "…" : parameters[i].Length > 0 ? "…" : "");
                }

                copied = queryEnd;
            }

            scheme = end < text.Length ? text.IndexOf("://", end, StringComparison.Ordinal) : -1;
        }

        return copied == 0 ? text : hidden.Append(text, copied, text.Length - copied).ToString();
    }

    private static bool EndsAddress(char c) => char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\'' or '<' or '>';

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
