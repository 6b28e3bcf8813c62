using System.Text;

namespace QUARVEL.QVSDKFramework;

/// <summary>
/// Enciphers and deciphers text with the RC4 stream cipher, carrying the cipher text as Base64 or as
/// upper-case hexadecimal. Texts and keys are UTF-8 on every platform, so a cipher text made on one device
/// reads on any other. Keeps no state beyond its settings; any thread may use it.
/// </summary>
public class CryptoRf
{
    /// <summary>How the cipher bytes are carried as text.</summary>
    public enum EncoderMode
    {
        Base64Encoder = 0,
        HexEncoder = 1,
    }

    private const int StateLength = 256;
    private const string HexDigits = "0123456789ABCDEF";

    /// <summary>A cipher with the key of the setting <see cref="SdkBridgeSettings.CryptoRfKeyName"/>, UTF-8 and Base64.</summary>
    /// <exception cref="InvalidOperationException">The key setting is empty.</exception>
    public CryptoRf()
    {
        Key = SdkBridgeSettings.CryptoRfKey;
        if (Key.Length == 0)
        {
            throw new InvalidOperationException(
                $"The SDK bridge setting {SdkBridgeSettings.CryptoRfKeyName} is empty; RC4 needs a key of at least one character.");
        }
    }

    private string Key { get; }

    private Encoding encoding { get; } = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private EncoderMode encoderMode { get; } = EncoderMode.Base64Encoder;

    public string Encrypt(string data) => Encrypt(data, Key, encoderMode);

    public string Decrypt(string data) => Decrypt(data, Key, encoderMode);

    public string Encrypt(string data, string key) => Encrypt(data, key, encoderMode);

    public string Decrypt(string data, string key) => Decrypt(data, key, encoderMode);

    /// <summary>The cipher text of <paramref name="data"/>; empty for an empty text. An empty key means the default key.</summary>
    public string Encrypt(string data, string key, EncoderMode em)
    {
        if (string.IsNullOrEmpty(data))
        {
            return string.Empty;
        }

        var cipher = Encrypt(encoding.GetBytes(data), KeyBytes(key))!;
        return em == EncoderMode.Base64Encoder ? Convert.ToBase64String(cipher) : ByteToHex(cipher)!;
    }

    /// <summary>The plain text of the cipher text <paramref name="data"/>; empty for an empty text. An empty key means the default key.</summary>
    /// <exception cref="FormatException">Base64 mode, and the text is not Base64.</exception>
    /// <exception cref="ArgumentException">Hexadecimal mode, and the text is not upper-case hexadecimal of even length.</exception>
    public string Decrypt(string data, string key, EncoderMode em)
    {
        if (string.IsNullOrEmpty(data))
        {
            return string.Empty;
        }

        var cipher = em == EncoderMode.Base64Encoder
            ? Convert.FromBase64String(data)
            : HexToByte(data) ?? throw new ArgumentException(
                "The cipher text is not hexadecimal: it needs an even number of the digits 0-9 and A-F (upper case).",
                nameof(data));
        return encoding.GetString(Decrypt(cipher, KeyBytes(key))!);
    }

    private byte[] KeyBytes(string key) => encoding.GetBytes(string.IsNullOrEmpty(key) ? Key : key);

    private static byte[]? Encrypt(byte[]? data, byte[]? key)
    {
        if (data == null || key == null)
        {
            return null;
        }

        var state = GetKey(key, StateLength);
        var output = new byte[data.Length];
        int i = 0, j = 0;
        for (var n = 0; n < data.Length; n++)
        {
            i = (i + 1) % StateLength;
            j = (j + state[i]) % StateLength;
            (state[i], state[j]) = (state[j], state[i]);
            output[n] = (byte)(data[n] ^ state[(state[i] + state[j]) % StateLength]);
        }

        return output;
    }

    // The transform is its own inverse.
    private static byte[]? Decrypt(byte[]? data, byte[]? key) => Encrypt(data, key);

    private static byte[] GetKey(byte[] pass, int kLen)
    {
        var state = new byte[kLen];
        for (var n = 0; n < kLen; n++)
        {
            state[n] = (byte)n;
        }

        var j = 0;
        for (var n = 0; n < kLen; n++)
        {
            j = (j + state[n] + pass[n % pass.Length]) % kLen;
            (state[n], state[j]) = (state[j], state[n]);
        }

        return state;
    }

    private static string? ByteToHex(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return null;
        }

        var text = new StringBuilder(bytes.Length * 2);
        foreach (var b in bytes)
        {
            text.Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
        }

        return text.ToString();
    }

    private static byte[]? HexToByte(string hex)
    {
        if (string.IsNullOrEmpty(hex) || hex.Length % 2 != 0)
        {
            return null;
        }

        var bytes = new byte[hex.Length / 2];
        for (var n = 0; n < bytes.Length; n++)
        {
            var high = HexDigits.IndexOf(hex[2 * n]);
            var low = HexDigits.IndexOf(hex[2 * n + 1]);
            if (high < 0 || low < 0)
            {
                return null;
            }

            bytes[n] = (byte)((high << 4) | low);
        }

        return bytes;
    }
}
