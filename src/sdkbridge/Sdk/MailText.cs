using System.Text;

namespace QUARVEL.Tools.Wrapper;

/// <summary>The escaping of the texts of a mail link: UTF-8 bytes, a space as "+", reserved and non-printable bytes as "%xx".</summary>
internal static class MailText
{
    private const string Reserved = "&;:<>=?'/\\!#%+$,{}|^[]@\"`";

    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var escaped = new StringBuilder(text.Length);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ')
            {
                escaped.Append('+');
            }
            else if (b < 0x20 || b > 0x7E || Reserved.Contains((char)b))
            {
                escaped.Append('%').Append(b.ToString("x2"));
            }
            else
            {
                escaped.Append((char)b);
            }
        }

        return escaped.ToString();
    }
}
