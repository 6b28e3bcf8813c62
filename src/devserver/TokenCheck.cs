using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace DevServer;

/// <summary>Compares a request's "Token" header with the expected token in constant time.</summary>
internal sealed class TokenCheck
{
    public const string Header = "Token";

    private readonly byte[] expectedDigest;

    public TokenCheck(string expected) => expectedDigest = Digest(expected);

    // Digests of equal length make the comparison take the same time whatever the token's length.
    public bool Matches(StringValues values) =>
        values.Count == 1 && values[0] is { } given &&
        CryptographicOperations.FixedTimeEquals(Digest(given), expectedDigest);

    private static byte[] Digest(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
