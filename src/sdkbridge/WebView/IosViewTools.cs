namespace PrivacyWebViewTools;

/// <summary>
/// The empty variant: no web view. Its static callbacks are the page's three fixed requests, routed like
/// those of <see cref="WebViewTools"/>.
/// </summary>
public class IosViewTools : ViewTools
{
    public IosViewTools(string sceneObjectName)
    {
    }

    public delegate void OpenWebState(string state);

    public delegate void DeletePlayerData(string msg);

    public delegate void OpenEmail(string msg);

    public void SetCallBack()
    {
    }

    public static void CallbackOpenWebState(string state) => WebViewTools.RouteOpenWebState(state);

    public static void CallbackDeletePlayerData(string msg) => WebViewTools.RouteDeletePlayerData(msg);

    public static void CallbackOpenEmail(string msg) => WebViewTools.RouteOpenEmail(msg);
}
