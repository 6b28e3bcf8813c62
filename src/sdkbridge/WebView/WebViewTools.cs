using Engine.App;
using Engine.Logging;
using Engine.Scene;

namespace PrivacyWebViewTools;

/// <summary>
/// Shows the game's privacy page in a native web view and routes the page's requests to actions the game
/// registers by name. When it starts it makes the web view and tells it this scene object's full path, so
/// the page's requests come back as native messages to <see cref="OnJsCall"/> and the three fixed routes.
/// Off Android, where there is no web view class, it uses the empty variant. Main thread only.
/// </summary>
public class WebViewTools : Component
{
    public const string OPEN_WEB_STATE = "OpenWebSate";
    public const string DELETE_PLAYER_DATA = "DeletePlayerData";
    public const string OPEN_EMAIL = "OpenEmail";

    // Shared by every component and the empty variant's callbacks, for the life of the process.
    private static readonly Dictionary<string, Action<string?>> _jsActionsDic = new(StringComparer.Ordinal);

    private ViewTools? viewTools;

    /// <summary>
    /// Routes the page's requests named <paramref name="interfaceName"/> to <paramref name="action"/>, replacing an
    /// earlier one. The actions belong to the class: every component and the empty variant's callbacks share them.
    /// </summary>
    public void RegistJsInterfaceAction(string interfaceName, Action<string?> action)
    {
        ArgumentNullException.ThrowIfNull(interfaceName);
        ArgumentNullException.ThrowIfNull(action);
        _jsActionsDic[interfaceName] = action;
    }

    /// <summary>Shows the privacy page; nothing happens before the component has started.</summary>
    public void OpenPrivacyWeb(string path, string isGdpr = "0", string language = "#", string privacyUrl = "#") =>
        viewTools?.OpenPrivacyWeb(path, isGdpr, language, privacyUrl);

    /// <summary>The page asks for its web state action.</summary>
    public void OpenWebSate(string msg) => RouteOpenWebState(msg);

    /// <summary>The page asks for the player's data to be deleted.</summary>
    public void DeletePlayerData(string msg) => RouteDeletePlayerData(msg);

    /// <summary>The page asks for a mail to be written.</summary>
    public void OpenEmail(string msg) => RouteOpenEmail(msg);

    internal static void RouteOpenWebState(string msg) => RouteFixed(OPEN_WEB_STATE, "WebViewTools:open web state:", msg);

    internal static void RouteDeletePlayerData(string msg) => RouteFixed(DELETE_PLAYER_DATA, "WebViewTools:Delete Player Data:", msg);

    internal static void RouteOpenEmail(string msg) => RouteFixed(OPEN_EMAIL, "WebViewTools:openEmail:", msg);

    protected override void Start()
    {
        var name = getFullName(SceneObject);
        viewTools = AppInfo.Platform == RuntimePlatform.Android ? new AndroidViewTools(name) : new IosViewTools(name);
    }

    // A page request "name" or "name?argument": the action registered under the name gets the argument
    // (null without "?"). A request that fails is logged and goes no further.
    private void OnJsCall(string msg)
    {
        Log.Info("WebViewTools:js call:" + LogText.Escape(msg));
        try
        {
            var question = msg.IndexOf('?');
            var name = question < 0 ? msg : msg[..question];
            var argument = question < 0 ? null : msg[(question + 1)..];
            if (_jsActionsDic.TryGetValue(name, out var action))
            {
                action(argument);
            }
        }
        catch (Exception)
        {
            Log.Error(string.Format("WebViewTools\uFF1AWrong JS Msg [{0}]", LogText.Escape(msg)));
        }
    }

    // The fixed routes let an action's error reach the message delivery, before their own line.
    private static void RouteFixed(string actionName, string logPrefix, string msg)
    {
        if (_jsActionsDic.TryGetValue(actionName, out var action))
        {
            action(msg);
        }

        Log.Info(logPrefix + LogText.Escape(msg));
    }

    private static string getFullName(SceneObject obj)
    {
        var name = obj.Name;
        for (var parent = obj.Parent; parent != null; parent = parent.Parent)
        {
            name = parent.Name + "/" + name;
        }

        return name;
    }
}
