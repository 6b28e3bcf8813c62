using System.Text;

namespace QUARVEL.Tools.Wrapper;

/// <summary>
/// The escaping of a mail link's parts. A subject or body: UTF-8 bytes, a space as "+", reserved and
/// non-printable bytes as "%xx". An address keeps its "@" and the commas between recipients; only what would
/// end it or change what it means is escaped.
/// </summary>
internal static class MailText
{
    private const string Reserved = "&;:<>=?'/\\!#%+$,{}|^[]@\"`";

    // What ends the address part of a mailto: link ("?", "#"), starts a field ("&") or would be read as an escape ("%").
    private const string AddressReserved = "?&#%";

    /// <summary>The address part: "?", "&amp;", "#", "%", spaces and control characters as "%xx", all else as it is.</summary>
    public static string EscapeAddress(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return string.Empty;
        }

        var escaped = new StringBuilder(address.Length);
        foreach (var c in address)
        {
            if (c == ' ' || char.IsControl(c) || AddressReserved.Contains(c))
            {
                // Every character escaped here is one UTF-8 byte, except the C1 controls (two).
                foreach (var b in Encoding.UTF8.GetBytes(c.ToString()))
                {
                    escaped.Append('%').Append(b.ToString("x2"));
                }
            }
            else
            {
                escaped.Append(c);
            }
        }

        return escaped.ToString();
    }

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
