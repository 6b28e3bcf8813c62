using System.Security.Cryptography;
using System.Text;
using Engine.Logging;

namespace QVGameFramework.Core;

/// <summary>
/// AES-256-CBC with PKCS7 padding under the framework's key and IV settings; both editions'
/// <c>AesHelper</c> call it. Failures are logged on the engine's error log and give null.
/// </summary>
internal static class AesCipher
{
    public static byte[]? Encrypt(byte[]? plainBytes) =>
        Run("Encrypt err ", plainBytes, static (aes, data, iv) => aes.EncryptCbc(data, iv, PaddingMode.PKCS7));

    public static byte[]? Decrypt(byte[]? cipherBytes) =>
        Run("Decrypt err ", cipherBytes, static (aes, data, iv) => aes.DecryptCbc(data, iv, PaddingMode.PKCS7));

    private static byte[]? Run(string errorPrefix, byte[]? input, Func<Aes, byte[], byte[], byte[]> transform)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(input);
            using var aes = Create(out var iv);
            return transform(aes, input, iv);
        }
        catch (Exception e)
        {
            Log.Error(errorPrefix + e.Message);
            return null;
        }
    }

    // Read on every call so a key the player configures at run time applies to the next call.
    private static Aes Create(out byte[] iv)
    {
        var key = Encoding.UTF8.GetBytes(FrameworkSettings.AesKey);
        iv = Encoding.UTF8.GetBytes(FrameworkSettings.AesIV);
        if (iv.Length != 16)
        {
            throw new CryptographicException(
                $"The framework setting {FrameworkSettings.AesIVName} must be 16 bytes in UTF-8, not {iv.Length}.");
        }

        // AES-256 only: the platform would take a 16- or 24-byte key as AES-128 or AES-192 without a word.
        if (key.Length != 32)
        {
            throw new CryptographicException(
                $"The framework setting {FrameworkSettings.AesKeyName} must be 32 bytes in UTF-8, not {key.Length}.");
        }

        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
