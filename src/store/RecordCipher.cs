using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace KeyValueStore;

/// <summary>
/// Authenticated encryption of one encrypted store's records under keys derived from its cryptKey and
/// the store's salt. The key itself is never kept: only what was derived from it, in memory.
/// </summary>
internal sealed class RecordCipher : IDisposable
{
    public const int NonceSize = 12;
    public const int TagSize = 16;
    public const int Overhead = NonceSize + TagSize;

    private readonly AesGcm aes;
    private readonly byte[] storeId;

    private RecordCipher(byte[] encryptionKey, byte[] storeId)
    {
        aes = new AesGcm(encryptionKey, TagSize);
        this.storeId = storeId;
    }

    /// <summary>The cipher for a store, or null when <paramref name="cryptKey"/> is not its key.</summary>
    public static RecordCipher? Open(string cryptKey, StoreDescriptor descriptor)
    {
        var keys = DeriveKeys(cryptKey, descriptor.Salt, descriptor.Iterations);
        try
        {
            var check = KeyCheck(keys.AsSpan(32), descriptor);
            if (!CryptographicOperations.FixedTimeEquals(check, descriptor.KeyCheck))
            {
                return null;
            }

            return new RecordCipher(keys[..32], descriptor.StoreId);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(keys);
        }
    }

    /// <summary>The value a new store keeps to recognise its key.</summary>
    public static byte[] KeyCheckFor(string cryptKey, StoreDescriptor draft)
    {
        var keys = DeriveKeys(cryptKey, draft.Salt, draft.Iterations);
        try
        {
            return KeyCheck(keys.AsSpan(32), draft);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(keys);
        }
    }

    /// <summary>Writes nonce, ciphertext and tag of <paramref name="plain"/> into <paramref name="sealedRecord"/>.</summary>
    public void Seal(ReadOnlySpan<byte> plain, long offset, Span<byte> sealedRecord)
    {
        var nonce = sealedRecord[..NonceSize];
        RandomNumberGenerator.Fill(nonce);
        Span<byte> associated = stackalloc byte[24];
        Associated(offset, associated);
        aes.Encrypt(nonce, plain, sealedRecord.Slice(NonceSize, plain.Length), sealedRecord.Slice(NonceSize + plain.Length, TagSize),
            associated);
    }

    /// <summary>False when the record was altered, or belongs to another place or store.</summary>
    public bool TryOpen(ReadOnlySpan<byte> sealedRecord, long offset, Span<byte> plain)
    {
        Span<byte> associated = stackalloc byte[24];
        Associated(offset, associated);
        try
        {
            aes.Decrypt(sealedRecord[..NonceSize], sealedRecord.Slice(NonceSize, plain.Length), sealedRecord[^TagSize..], plain,
                associated);
            return true;
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
    }

    public void Dispose() => aes.Dispose();

    // A record is bound to its store and its offset in the data file, so no record can be moved elsewhere.
    private void Associated(long offset, Span<byte> associated)
    {
        storeId.CopyTo(associated);
        BinaryPrimitives.WriteInt64LittleEndian(associated[16..], offset);
    }

    // The key's UTF-16 code units as they are: every text is a valid key, lone surrogates included.
    private static byte[] DeriveKeys(string cryptKey, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(MemoryMarshal.AsBytes(cryptKey.AsSpan()), salt, iterations, HashAlgorithmName.SHA256, 64);

    private static byte[] KeyCheck(ReadOnlySpan<byte> checkKey, StoreDescriptor descriptor)
    {
        var message = new byte[16 + 16 + 9];
        "key-check"u8.CopyTo(message);
        descriptor.StoreId.CopyTo(message, 9);
        descriptor.Salt.CopyTo(message, 25);
        return HMACSHA256.HashData(checkKey, message);
    }
}
