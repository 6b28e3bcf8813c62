namespace QUARVEL.HotUpdate;

/// <summary>
/// The redirect check of one fetch (<see cref="HotUpdateInfo.RedirectCheck"/>) that remembers whether it
/// refused a hop. A refusal is the launcher's own rule and answers the same for the whole launch, so the
/// fetch it ended is not tried again, and its refusal line is the only line it gets.
/// </summary>
internal sealed class RedirectGuard
{
    private volatile bool refused;

    public RedirectGuard(string what)
    {
        var check = HotUpdateInfo.RedirectCheck(what);
        Check = hop =>
        {
            var reason = check(hop);
            if (reason != null)
            {
                refused = true;
            }

            return reason;
        };
    }

    /// <summary>The check for the fetch's redirect hops; runs on the transfer's thread.</summary>
    public Func<Uri, string?> Check { get; }

    /// <summary>A hop of the fetch was refused.</summary>
    public bool Refused => refused;
}
