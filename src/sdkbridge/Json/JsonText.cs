using System.Globalization;
using System.Text;

namespace Json;

/// <summary>Escapes, numbers and failure texts shared by the reader and the writer.</summary>
internal static class JsonText
{
    /// <summary>Deepest nesting of objects and arrays a read accepts; deeper texts fail like any
    /// malformed text instead of exhausting the stack.</summary>
    internal const int MaxDepth = 128;

    internal const string ObjectFormatMessage = "传入文本不符合Json格式!";
    internal const string ArrayFormatMessage = "无法解析Json Array对象!";
    internal const string WrongValueTypeMessage = "{0} 错误的参数类型!";
    internal const string NotObjectMessage = "Json属性不是对象类型!";
    internal const string NotArrayMessage = "Json属性不是Array类型，无法添加元素!";

    internal static ArgumentException MalformedObject(string? text) => new(ObjectFormatMessage + text);

    internal static ArgumentException MalformedArray() => new(ArrayFormatMessage);

    internal static bool IsWhiteSpace(char c) => c is ' ' or '\t' or '\r' or '\n';

    internal static string TrimWhiteSpace(StringBuilder segment)
    {
        int start = 0, end = segment.Length;
        while (start < end && IsWhiteSpace(segment[start])) start++;
        while (end > start && IsWhiteSpace(segment[end - 1])) end--;
        return segment.ToString(start, end - start);
    }

    // Numbers are always read and written in the invariant culture, so a text written under one
    // regional setting reads back the same under another.
    internal static bool TryReadNumber(string text, out double number) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number);

    internal static string FormatNumber(double number) => number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The text form of a plain value, culture-neutral where the value can format itself.</summary>
    internal static string PlainText(object value) =>
        (value is IFormattable formattable
            ? formattable.ToString(null, CultureInfo.InvariantCulture)
            : value.ToString()) ?? string.Empty;

    /// <summary>Decodes the escape whose backslash is at <paramref name="index"/>; leaves
    /// <paramref name="index"/> on the last character it used.</summary>
    internal static void DecodeEscape(string text, ref int index, StringBuilder output)
    {
        if (index + 1 >= text.Length)
        {
            return; // a lone backslash at the end produces nothing
        }
        char code = text[++index];
        switch (code)
        {
            case '"' or '\'' or '/' or '\\': output.Append(code); break;
            case 'b': output.Append('\b'); break;
            case 'f': output.Append('\f'); break;
            case 'n': output.Append('\n'); break;
            case 'r': output.Append('\r'); break;
            case 't': output.Append('\t'); break;
            case 'u':
                if (index + 4 >= text.Length) throw MalformedUnicodeEscape(text, index - 1);
                int unit = 0;
                for (int i = 1; i <= 4; i++)
                {
                    char digit = text[index + i];
                    if (!char.IsAsciiHexDigit(digit)) throw MalformedUnicodeEscape(text, index - 1);
                    unit = unit * 16 + HexValue(digit);
                }
                output.Append((char)unit);
                index += 4;
                break;
            default:
                break; // an unknown escape is dropped together with its backslash
        }
    }

    /// <summary>The text of a quoted value: the first and the last character (the quotes) dropped,
    /// escapes decoded.</summary>
    internal static string ParseString(string quoted)
    {
        var output = new StringBuilder(quoted.Length);
        string text = quoted.Substring(1, quoted.Length - 2);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\') DecodeEscape(text, ref i, output);
            else output.Append(text[i]);
        }
        return output.ToString();
    }

    internal static void AppendQuoted(StringBuilder output, string text)
    {
        output.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': output.Append("\\\""); break;
                case '\\': output.Append("\\\\"); break;
                case '\b': output.Append("\\b"); break;
                case '\f': output.Append("\\f"); break;
                case '\n': output.Append("\\n"); break;
                case '\r': output.Append("\\r"); break;
                case '\t': output.Append("\\t"); break;
                default:
                    if (c < ' ') output.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else output.Append(c);
                    break;
            }
        }
        output.Append('"');
    }

    private static int HexValue(char digit) =>
        digit <= '9' ? digit - '0' : (digit | 0x20) - 'a' + 10;

    private static FormatException MalformedUnicodeEscape(string text, int backslash)
    {
        string found = text.Substring(backslash, Math.Min(6, text.Length - backslash));
        return new FormatException(
            $"Malformed \\u escape \"{found}\" in JSON text: \\u must be followed by four hexadecimal digits.");
    }
}
