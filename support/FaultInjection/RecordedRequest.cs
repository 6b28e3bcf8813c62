using System.Text;

namespace FaultInjection;

/// <summary>One request as it arrived at a loopback server (the fault server, or the tests' Kestrel server).</summary>
public sealed record RecordedRequest(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>A header by case-insensitive name, or null when the request did not carry it.</summary>
    public string? Header(string name) => Headers.GetValueOrDefault(name);
}
