/*
 * Records SDK callbacks so that tests can assert on them afterwards. Each public On method passes
 * its own name and its argument, if it has one, to Got, which appends a Received entry to one list
 * in order of arrival. Tests read that list through Callbacks, or as text through Lines, and
 * SdkDevice runs frames until it is long enough.
 */
using Engine.Scene;

namespace SdkBridge.Tests.Sdk;

/// <summary>A game's component that takes the SDK's callbacks; it records which method got what, on which thread.</summary>
public sealed class SdkListener : Component
{
    public sealed record Received(string Method, string? Text, int ThreadId)
    {
        /// <summary>
        /// Null text prints as nothing, so OnAdShown gives "OnAdShown()" and OnPurchased with
        /// gems_100 gives "OnPurchased(gems_100)"; expected strings in the tests rely on this exact
        /// form.
        /// </summary>
        public override string ToString() => $"{Method}({Text})";
    }

    private readonly List<Received> callbacks = new();

    /// <summary>
    /// A live view of the list, not a copy: its count grows while frames run, which the waiting
    /// loop in SdkDevice depends on.
    /// </summary>
    public IReadOnlyList<Received> Callbacks => callbacks;

    public IEnumerable<string> Lines => callbacks.Select(c => c.ToString());

    public void OnAdShown() => Got(nameof(OnAdShown), null);

    public void OnAdClosed() => Got(nameof(OnAdClosed), null);

    public void OnAdClicked() => Got(nameof(OnAdClicked), null);

    public void OnAdFetched(string adtype) => Got(nameof(OnAdFetched), adtype);

    public void OnAdFetchFailed(string adtype) => Got(nameof(OnAdFetchFailed), adtype);

    public void OnRewardFinished(string vediotag) => Got(nameof(OnRewardFinished), vediotag);

    public void OnRewardInterrupted(string vediotag) => Got(nameof(OnRewardInterrupted), vediotag);

    public void OnBannerShown() => Got(nameof(OnBannerShown), null);

    public void OnBannerFailed() => Got(nameof(OnBannerFailed), null);

    public void OnPurchased(string text) => Got(nameof(OnPurchased), text);

    public void OnPrice(string text) => Got(nameof(OnPrice), text);

    public void OnLoggedIn() => Got(nameof(OnLoggedIn), null);

    public void OnLoginFailed() => Got(nameof(OnLoginFailed), null);

    public void OnData(string data) => Got(nameof(OnData), data);

    public void OnDataFailed(string data) => Got(nameof(OnDataFailed), data);

    public void OnNumber(int value) => Got(nameof(OnNumber), value.ToString());

    /// <summary>
    /// The thread id is taken here, during the callback itself, so a test can later tell which
    /// thread delivered it.
    /// </summary>
    private void Got(string method, string? text) => callbacks.Add(new Received(method, text, Environment.CurrentManagedThreadId));
}
