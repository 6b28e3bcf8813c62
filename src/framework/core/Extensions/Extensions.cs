using System.Collections;
using System.Globalization;
using System.Text;

namespace QVGameFramework.Core;

/// <summary>
/// Culture-independent number, text and time conversions, a repeating-key XOR, hexadecimal bit
/// strings, a backslash-escape decoder and two directory deleters. Safe from any thread.
/// </summary>
public static class Extensions
{
    private const NumberStyles FloatWithGroups = NumberStyles.Float | NumberStyles.AllowThousands;
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static int IntParse(string s) => int.Parse(s, NumberStyles.Integer, Invariant);

    public static long LongParse(string s) => long.Parse(s, NumberStyles.Integer, Invariant);

    public static float FloatParse(string s) => float.Parse(s, FloatWithGroups, Invariant);

    public static double DoubleParse(string s) => double.Parse(s, FloatWithGroups, Invariant);

    public static byte ByteParse(string s) => byte.Parse(s, NumberStyles.Integer, Invariant);

    public static byte ByteParse(string s, NumberStyles style) => byte.Parse(s, style, Invariant);

    public static bool IntTryParse(string s, out int result) => InvariantText.IntTryParse(s, out result);

    public static bool FloatTryParse(string s, out float result) =>
        float.TryParse(s, NumberStyles.Any, Invariant, out result);

    public static bool DoubleTryParse(string s, out double result) =>
        double.TryParse(s, NumberStyles.Any, Invariant, out result);

    public static bool LongTryParse(string s, out long result) =>
        long.TryParse(s, NumberStyles.Any, Invariant, out result);

    public static bool ByteTryParse(string s, NumberStyles style, out byte result) =>
        byte.TryParse(s, style, Invariant, out result);

    /// <summary>The value's text form, invariant; an absent value gives the empty text.</summary>
    public static string ConvertToString(object? s) => Convert.ToString(s, Invariant) ?? string.Empty;

    public static float ConvertToSingle(object? s) => Convert.ToSingle(s, Invariant);

    public static bool ConvertToBoolean(object? s) => Convert.ToBoolean(s, Invariant);

    public static int ConvertToInt32(object? s) => Convert.ToInt32(s, Invariant);

    public static string DateTimeNowToString(string fomart) => InvariantText.DateTimeNowToString(fomart);

    public static DateTime DateTimeParse(string s) => DateTime.Parse(s, Invariant);

    public static string[] StringSplitRemoveEmptyEntries(string src, string[] separator) =>
        InvariantText.StringSplitRemoveEmptyEntries(src, separator);

    /// <summary>Repeating-key XOR in place; returns the same array.</summary>
    public static byte[] Encrypt(byte[] data, byte[] Encryptkey)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(Encryptkey);
        var keyPosition = 0;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] ^= Encryptkey[keyPosition];
            keyPosition++;
            if (keyPosition == Encryptkey.Length)
            {
                keyPosition = 0;
            }
        }

        return data;
    }

    /// <summary>The XOR is its own inverse.</summary>
    public static byte[] Decrypt(byte[] data, byte[] Encryptkey) => Encrypt(data, Encryptkey);

    /// <summary>Four flag characters (anything but '0' is set, first is most significant) to one lower-case hex digit; (char)0 unless exactly four.</summary>
    public static char BitStrToHexChar(string bitStr)
    {
        if (bitStr == null || bitStr.Length != 4)
        {
            return (char)0;
        }

        var value = 0;
        foreach (var flag in bitStr)
        {
            value = (value << 1) | (flag != '0' ? 1 : 0);
        }

        return HexDigit(value);
    }

    /// <summary>Every four bits (the first most significant) to one lower-case hex digit.</summary>
    public static string BitArrayToHexStr(BitArray bits)
    {
        ArgumentNullException.ThrowIfNull(bits);
        if (bits.Length % 4 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(bits), bits.Length,
                "The bit array's length must be a multiple of 4.");
        }

        var text = new StringBuilder(128);
        for (var i = 0; i < bits.Length; i += 4)
        {
            var value = (bits[i] ? 8 : 0) | (bits[i + 1] ? 4 : 0) | (bits[i + 2] ? 2 : 0) | (bits[i + 3] ? 1 : 0);
            text.Append(HexDigit(value));
        }

        return text.ToString();
    }

    /// <summary>Hexadecimal text to four bits per character, most significant first; null stays null.</summary>
    public static BitArray? HexStrToBitArray(string? hexData)
    {
        if (hexData == null)
        {
            return null;
        }

        var bits = new BitArray(hexData.Length * 4);
        for (var i = 0; i < hexData.Length; i++)
        {
            var value = int.Parse(hexData.AsSpan(i, 1), NumberStyles.HexNumber, Invariant);
            for (var b = 0; b < 4; b++)
            {
                bits[i * 4 + b] = (value & (8 >> b)) != 0;
            }
        }

        return bits;
    }

    /// <summary>Decodes backslash escapes; "\#" stands for ',' and an unknown escape is dropped.</summary>
    public static string ParseString(string jsonString)
    {
        ArgumentNullException.ThrowIfNull(jsonString);
        var output = new StringBuilder(jsonString.Length);
        for (var i = 0; i < jsonString.Length; i++)
        {
            var c = jsonString[i];
            if (c != '\\')
            {
                output.Append(c);
                continue;
            }

            i++;
            if (i >= jsonString.Length)
            {
                break;
            }

            switch (jsonString[i])
            {
                case '"':
                case '\'':
                case '/':
                case '\\':
                    output.Append(jsonString[i]);
                    break;
                case '#':
                    output.Append(',');
                    break;
                case 'b':
                    output.Append('\b');
                    break;
                case 'f':
                    output.Append('\f');
                    break;
                case 'n':
                    output.Append('\n');
                    break;
                case 'r':
                    output.Append('\r');
                    break;
                case 't':
                    output.Append('\t');
                    break;
                case 'u':
                    if (i + 4 >= jsonString.Length)
                    {
                        throw new ArgumentOutOfRangeException(nameof(jsonString),
                            $"The escape \\u at index {i - 1} needs four characters after it.");
                    }

                    output.Append(BitStrToHexChar(jsonString.Substring(i + 1, 4)));
                    i += 4;
                    break;
            }
        }

        return output.ToString();
    }

    /// <summary>Deletes everything inside the directory and keeps the directory; a failure is logged and stops it.</summary>
    public static void DelectDir(string srcPath)
    {
        if (!Directory.Exists(srcPath))
        {
            return;
        }

        try
        {
            foreach (var entry in new DirectoryInfo(srcPath).GetFileSystemInfos())
            {
                if (entry is DirectoryInfo directory)
                {
                    directory.Delete(recursive: true);
                }
                else
                {
                    entry.Delete();
                }
            }
        }
        catch (Exception e)
        {
            QVGFHelper.DebugLog("Extensions ", "DelectDir Exception: " + e.Message);
        }
    }

    /// <summary>Deletes the directory with everything in it; failures reach the caller.</summary>
    public static void DeleteDirectory(string path)
    {
        if (!Directory.Exists(path))
        {
            return;
        }

        foreach (var directory in Directory.GetDirectories(path))
        {
            Directory.Delete(directory, recursive: true);
        }

        Directory.Delete(path, recursive: true);
    }

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'a' + value - 10);
}
