using Engine.Native;

namespace PrivacyWebViewTools;

/// <summary>
/// The web view of the Java class: one instance, told the scene object that its page requests go to as
/// native messages.
/// </summary>
public class AndroidViewTools : ViewTools
{
    private const string JavaClassName = "com.quarvel.privacywebtools.WebViewTools";

    private readonly JavaObject _ajo;

    /// <exception cref="JavaException">The Java class or its methods are missing.</exception>
    public AndroidViewTools(string sceneObjectName)
    {
        JavaVM.AttachCurrentThread();
        _ajo = new JavaObject(JavaClassName);
        _ajo.Call("registCallBackSceneObjectName", sceneObjectName);
    }

    public override void OpenPrivacyWeb(string path, string isGdpr, string language, string privacyUrl)
    {
        JavaVM.AttachCurrentThread();
        _ajo.Call("openPrivacyWeb", path, isGdpr, language, privacyUrl);
    }
}
