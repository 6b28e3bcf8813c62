namespace Device.Sdk;

// Logins: a login succeeds or fails as LoginSucceeds says; while logged in the account's id and name are
// known, and a logout forgets them.
public sealed partial class QVSDKStandIn
{
    private const int FacebookLoggedIn = 23, FacebookLoginFailed = 24, GoogleLoggedIn = 75, GoogleLoginFailed = 76;

    private volatile bool facebookLoggedIn;
    private volatile bool googleLoggedIn;

    /// <summary>Whether logins succeed (default) or fail.</summary>
    public bool LoginSucceeds { get; set; } = true;

    /// <summary>The name of the player's accounts.</summary>
    public string AccountName { get; set; } = "Device Player";

    private void DefineLoginMethods()
    {
        On("QVLgFb", () => { facebookLoggedIn = LogIn(FacebookLoggedIn, FacebookLoginFailed); });
        On("QVLgFbWFd", () => { facebookLoggedIn = LogIn(FacebookLoggedIn, FacebookLoginFailed); });
        On("QVLtFb", () => { facebookLoggedIn = false; });
        On("iFAlL", () => facebookLoggedIn ? 1 : 0);
        On("gFbUId", () => facebookLoggedIn ? "fb-" + identity.Get() : string.Empty);
        On("gFbUNa", () => facebookLoggedIn ? AccountName : string.Empty);
        On("QVLgGg", () => { googleLoggedIn = LogIn(GoogleLoggedIn, GoogleLoginFailed); });
        On("QVLtGg", () => { googleLoggedIn = false; });
        On("iGgAlL", () => googleLoggedIn ? 1 : 0);
        On("gGgUId", () => googleLoggedIn ? "g-" + identity.Get() : string.Empty);
        On("gGgUNa", () => googleLoggedIn ? AccountName : string.Empty);
    }

    private bool LogIn(int succeeded, int failed)
    {
        var success = LoginSucceeds;
        Answer(success ? succeeded : failed, string.Empty);
        return success;
    }
}
