namespace PrivacyWebViewTools;

/// <summary>The platform's side of the privacy web view.</summary>
public abstract class ViewTools
{
    /// <summary>Shows the privacy page given by the four texts.</summary>
    public virtual void OpenPrivacyWeb(string path, string isGdpr, string language, string privacyUrl)
    {
    }
}
