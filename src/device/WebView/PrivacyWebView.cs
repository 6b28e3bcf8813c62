using Device.StandIns;

namespace Device.WebView;

/// <summary>
/// One web view instance: told its scene object's name, then asked to show a page. Once a page shows,
/// <see cref="SendPageRequest"/> delivers what the page's scripts ask for, as native messages to that object.
/// </summary>
public sealed class PrivacyWebView : NativeStandInObject
{
    /// <summary>The methods a page request may name: the general request and the three fixed ones.</summary>
    public static readonly IReadOnlyList<string> PageMethods = new[] { "OnJsCall", "OpenWebSate", "DeletePlayerData", "OpenEmail" };

    private readonly object stateLock = new();
    private string? sceneObjectName;
    private PrivacyPage? page;

    internal PrivacyWebView(NativeStandIn owner)
        : base(owner)
    {
        DefineMethod("registCallBackSceneObjectName", (string name) =>
        {
            lock (stateLock)
            {
                sceneObjectName = name;
            }
        });
        DefineMethod("openPrivacyWeb", (string path, string isGdpr, string language, string privacyUrl) =>
        {
            lock (stateLock)
            {
                page = new PrivacyPage(path, isGdpr, language, privacyUrl);
            }
        });
    }

    /// <summary>The scene object the requests go to, once registered.</summary>
    public string? SceneObjectName
    {
        get
        {
            lock (stateLock)
            {
                return sceneObjectName;
            }
        }
    }

    /// <summary>The page shown, once opened.</summary>
    public PrivacyPage? Page
    {
        get
        {
            lock (stateLock)
            {
                return page;
            }
        }
    }

    /// <summary>The page's scripts ask for <paramref name="method"/> with <paramref name="text"/>.</summary>
    /// <exception cref="InvalidOperationException">No page shows yet, or no scene object was registered.</exception>
    /// <exception cref="ArgumentException"><paramref name="method"/> is none of <see cref="PageMethods"/>.</exception>
    public void SendPageRequest(string method, string text)
    {
        if (!PageMethods.Contains(method))
        {
            throw new ArgumentException($"A page request names one of {string.Join(", ", PageMethods)}, not {method}.", nameof(method));
        }

        lock (stateLock)
        {
            if (page == null || sceneObjectName == null)
            {
                throw new InvalidOperationException(
                    "The web view shows no page yet: the page can send requests once registCallBackSceneObjectName and openPrivacyWeb were called.");
            }

            SendMessage(sceneObjectName, method, text);
        }
    }
}
