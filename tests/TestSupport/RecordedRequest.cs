using System.Text;

namespace TestSupport;

/// <summary>One request as it arrived at a <see cref="LoopbackServer"/>.</summary>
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
