using Engine.App;
using Engine.Logging;

namespace QUARVEL.Tools.Wrapper;

// Logins, sharing and mail. Outcomes arrive later as callbacks: Facebook login, share, invite, publish
// permission, friends' images and game friends, and Google login. The Apple operations have no SDK method
// on this platform and answer fixed values.
public static partial class QVSDK
{
    private const string FEEDBACK_CONTENT_START = "mailto:";
    private const string FEEDBACK_CONTENT_CONNECTOR = "?subject=";
    private const string FEEDBACK_BODY_CONNECTOR = "&body=";

    // Facebook.
    public static void faceBook(string sName, string sID) => Send("QVFB", sName, sID);
    public static void startFacebook(string sFullUrl) => Send("QVSFB", sFullUrl);
    public static bool isFacebookAlreadyLogin() => AskFlag("iFAlL");
    public static void loginFacebook() => Send("QVLgFb");
    public static void loginFacebookWithFriends() => Send("QVLgFbWFd");
    public static void logoutFacebook() => Send("QVLtFb");
    public static void shareFacebook(string shareUrl, string shareTitle, string shareDescription) => Send("QVSaFb", shareUrl, shareTitle, shareDescription);
    public static void inviteFacebook(string appLinkUrl, string previewImgUrl) => Send("QVIvFb", appLinkUrl, previewImgUrl);
    public static void getFacebookUserGameFriends() => Send("gFBUGFd");
    public static void requestPublishPermission() => Send("rqPshPs");
    public static void getFacebookFriendsImage(string strUserId) => Send("gFbFdIg", strUserId);
    public static string getFacebookUserID() => Ask<string>("gFbUId");
    public static string getFacebookUserName() => Ask<string>("gFbUNa");

    // Google and Apple.
    public static bool isGoogleAlreadyLogin() => AskFlag("iGgAlL");
    public static void loginGoogle(string clientid) => Send("QVLgGg");
    public static void logoutGoogle() => Send("QVLtGg");
    public static string getGoogleUserID() => Ask<string>("gGgUId");
    public static string getGoogleUserName() => Ask<string>("gGgUNa");
    public static bool isSupportAppleID() => false;
    public static bool isAppleIDAlreadyLogin() => false;
    public static void loginAppleID() { }
    public static void logoutAppleID() { }
    public static string getAppleUserID() => string.Empty;

    // Other social apps and sharing.
    public static void instagram(string sName) => Send("QVIg", sName);
    public static void twitter(string sName) => Send("QVTt", sName);
    public static void shareApp(string stext, string img, string sname, string sid) => Send("saA", stext, img, sname, sid);
    public static void shareAppAllUrl(string stext, string img, string sname, string sid) => Send("saAAU", stext, img, sname, sid);
    public static void shareAppFacebook(string stext, string img, string sname, string sid) => Send("saAF", stext, img, sname, sid);
    public static void shareAppTwitter(string stext, string img, string sname, string sid) => Send("saAT", stext, img, sname, sid);
    public static void shareAppInstagram(string stext, string img, string sname, string sid) => Send("saAI", stext, img, sname, sid);

    // Mail.
    public static string getEmailBody() => Ask<string>("gElBd");
    public static void mailWithAttach(string address, string subject, string body, string attachPath) => Send("mlWA", address, subject, body, attachPath);
    public static void mailWithMultiAttach(string address, string subject, string body, string[] attachPath) => Send("mlWMA", [address, subject, body, attachPath]);
    public static void handleVIPEmail(string mail) => Send("heVPEil", mail);

    /// <summary>
    /// Opens a mail link to <paramref name="address"/> with the subject and body in the device's mail app,
    /// on every platform and without the SDK. The address keeps its "@" and commas; what would end it or add
    /// fields to the link ("?", "&amp;", "#", "%", spaces, control characters) is escaped. A failure to open is logged.
    /// </summary>
    public static void emailTo(string body, string address, string subject)
    {
        try
        {
            AppInfo.OpenUrl(FEEDBACK_CONTENT_START + MailText.EscapeAddress(address) + FEEDBACK_CONTENT_CONNECTOR +
                            MailText.Escape(subject) + FEEDBACK_BODY_CONNECTOR + MailText.Escape(body));
        }
        catch (Exception e)
        {
            Log.Info(ErrorPrefix + nameof(emailTo) + ":" + e.Message);
        }
    }
}
