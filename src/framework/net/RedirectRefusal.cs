using System.Diagnostics.CodeAnalysis;

namespace QVGameFramework.Net;

/// <summary>
/// Remembers whether a redirect check it watches refused a hop. A refusal answers the same on every try,
/// so whoever owns the transfer does not try it again. Set on the transfer's thread, read on any.
/// </summary>
internal sealed class RedirectRefusal
{
    private volatile bool refused;

    /// <summary>A check it watches refused a hop.</summary>
    public bool Refused => refused;

    /// <summary><paramref name="check"/>, noting here each hop it refuses; null for no check.</summary>
    [return: NotNullIfNotNull(nameof(check))]
    public Func<Uri, string?>? Watch(Func<Uri, string?>? check) => check == null ? null : hop =>
    {
        var refusal = check(hop);
        if (refusal != null)
        {
            refused = true;
        }

        return refusal;
    };
}
