using QVGameFramework.Core;

namespace QVGameFrameworkV3.Core;

/// <summary>
/// Version 3 AES helper: decryption only, with the same settings and results as the first edition's.
/// </summary>
public class AesHelper
{
    /// <summary>The plain bytes with the padding removed, or null after logging "Decrypt err ".</summary>
    public static byte[]? Decrypt(byte[]? cipherBytes) => AesCipher.Decrypt(cipherBytes);
}
