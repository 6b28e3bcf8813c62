using System.Text;

namespace Device.Mmkv;

// Texts from the game (paths, type names) as they may appear in a log line or an error message.
internal static class LogText
{
    public static string Escape(string text)
    {
        var escaped = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '"' || c == '\\')
            {
                escaped.Append(c is '"' or '\\' ? "\\" + c : $"\\u{(int)c:x4}");
            }
            else
            {
                escaped.Append(c);
            }
        }

        return escaped.ToString();
    }
}
