/*
 * Splits object and array texts into raw value segments and hands each, trimmed, to
 * JsonProperty.ParseAt, which decides its kind and calls back here one level deeper for a nested
 * object or array. Both methods make one pass over the text between the outer brackets; the open
 * quote and the stack of awaited closers tell whether a comma separates values or belongs to one.
 * That state is local to each call, and escapes in values stay raw until ParseAt decodes them.
 */
using System.Text;

namespace Json;

/// <summary>Scans object and array texts into a tree. Depth counts the open objects and arrays,
/// the outermost being 1.</summary>
internal static class JsonReader
{
    /// <summary>
    /// Fills the target while scanning, so a text that fails midway leaves the properties read
    /// before the failure in it.
    /// </summary>
    internal static void ParseObject(JsonObject target, string? text, int depth)
    {
        // A lone "{" fails the last-character test, so the text has at least two characters and
        // the Substring length below cannot be negative.
        if (string.IsNullOrEmpty(text) || text[0] != '{' || text[^1] != '}' || depth > JsonText.MaxDepth)
        {
            throw JsonText.MalformedObject(text);
        }

        string inner = text.Substring(1, text.Length - 2);
        var key = new StringBuilder();
        var segment = new StringBuilder();
        var closers = new Stack<char>();
        JsonProperty? current = null;
        char quote = '\0';
        bool escaped = false;

        for (int i = 0; i < inner.Length; i++)
        {
            char c = inner[i];
            if (current == null)
            {
                // Reading a key: quoted or bare, white space outside quotes ignored.
                if (quote != '\0')
                {
                    if (c == '\\') JsonText.DecodeEscape(inner, ref i, key);
                    else if (c == quote) quote = '\0';
                    else key.Append(c);
                }
                else if (c is '"' or '\'')
                {
                    key.Clear();
                    quote = c;
                }
                else if (c == ':')
                {
                    // The property enters the target before its value is read: {"a":} leaves "a"
                    // as Null. A repeated name, in whatever letter case, replaces the earlier
                    // property.
                    current = new JsonProperty();
                    target[key.ToString()] = current;
                    key.Clear();
                }
                else if (c != ',' && !JsonText.IsWhiteSpace(c))
                {
                    key.Append(c);
                }
                continue;
            }

            if (quote != '\0')
            {
                segment.Append(c);
                // The flag covers just the character after a backslash, so \" does not end the
                // quoted text and \\ does not escape what follows it.
                if (escaped) escaped = false;
                else if (c == '\\') escaped = true;
                else if (c == quote) quote = '\0';
                continue;
            }

            switch (c)
            {
                case '"' or '\'':
                    quote = c;
                    segment.Append(c);
                    break;
                case '{' or '[':
                    closers.Push(c == '{' ? '}' : ']');
                    segment.Append(c);
                    break;
                case '}' or ']':
                    if (closers.Count == 0) throw JsonText.MalformedObject(text);
                    if (closers.Peek() == c) closers.Pop();
                    segment.Append(c);
                    break;
                // In {"a":[1,2],"b":3} the comma inside the brackets meets one awaited closer and
                // stays in the segment "[1,2]"; the next one ends the value and returns the loop
                // to reading a key.
                case ',' when closers.Count == 0:
                    current.ParseAt(JsonText.TrimWhiteSpace(segment), false, depth);
                    segment.Clear();
                    current = null;
                    break;
                default:
                    segment.Append(c);
                    break;
            }
        }

        // The last value has no comma after it. After a trailing comma current is null, so
        // {"a":1,} reads as one property.
        if (current != null && segment.Length > 0)
        {
            current.ParseAt(JsonText.TrimWhiteSpace(segment), false, depth);
        }
    }

    /// <summary>Reads the elements of an array text, outer brackets included.</summary>
    internal static List<JsonProperty> ParseArray(string text, int depth)
    {
        var elements = new List<JsonProperty>();
        if (depth > JsonText.MaxDepth) throw JsonText.MalformedArray();

        string inner = text.Substring(1, text.Length - 2);
        var segment = new StringBuilder();
        var closers = new Stack<char>();
        char quote = '\0';

        void AddElement()
        {
            var element = new JsonProperty();
            element.ParseAt(JsonText.TrimWhiteSpace(segment), false, depth);
            elements.Add(element);
            segment.Clear();
        }

        for (int i = 0; i < inner.Length; i++)
        {
            char c = inner[i];
            if (quote != '\0')
            {
                segment.Append(c);
                if (c == '\\')
                {
                    // The escape stays as written; the element's own read decodes it.
                    int take = i + 1 < inner.Length && inner[i + 1] == 'u' ? 5 : 1;
                    // Five characters cover "u" and its four digits; the cut to what remains keeps
                    // Append inside the text.
                    take = Math.Min(take, inner.Length - 1 - i);
                    segment.Append(inner, i + 1, take);
                    i += take;
                }
                else if (c == quote)
                {
                    quote = '\0';
                    // A quoted element ends at its closing quote, which empties the segment, so
                    // the comma after it adds nothing.
                    if (closers.Count == 0) AddElement();
                }
                continue;
            }

            switch (c)
            {
                case '"' or '\'':
                    if (closers.Count == 0) segment.Clear();
                    quote = c;
                    segment.Append(c);
                    break;
                case '{' or '[':
                    if (closers.Count == 0) segment.Clear();
                    closers.Push(c == '{' ? '}' : ']');
                    segment.Append(c);
                    break;
                case '}' or ']':
                    segment.Append(c);
                    if (closers.Count > 0 && closers.Peek() == c)
                    {
                        closers.Pop();
                        if (closers.Count == 0) AddElement();
                    }
                    break;
                case ',' when closers.Count == 0:
                    // Blank slots are skipped: [1,,2] gives two elements, while a quoted empty
                    // text was already added at its closing quote.
                    if (JsonText.TrimWhiteSpace(segment).Length > 0) AddElement();
                    segment.Clear();
                    break;
                default:
                    segment.Append(c);
                    break;
            }
        }

        if (quote != '\0' || closers.Count > 0)
        {
            elements.Clear();
            throw JsonText.MalformedArray();
        }
        if (JsonText.TrimWhiteSpace(segment).Length > 0) AddElement();
        return elements;
    }
}
