namespace QVGameFramework.Core;

/// <summary>
/// AES-256-CBC with PKCS7 padding under the key and IV of <see cref="FrameworkSettings"/>. Whoever
/// encrypts data for the game must use the same settings. Never throws: failures log and give null.
/// </summary>
public class AesHelper
{
    /// <summary>The cipher text (a multiple of 16 bytes, at least 16), or null after logging "Encrypt err ".</summary>
    public static byte[]? Encrypt(byte[]? plainBytes) => AesCipher.Encrypt(plainBytes);

    /// <summary>The plain bytes with the padding removed, or null after logging "Decrypt err ".</summary>
    public static byte[]? Decrypt(byte[]? cipherBytes) => AesCipher.Decrypt(cipherBytes);
}
