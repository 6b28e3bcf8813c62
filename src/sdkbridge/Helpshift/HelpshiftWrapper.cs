using Engine.App;
using Engine.Logging;
using Engine.Native;

namespace QVSupportScript.Helpshift;

/// <summary>
/// The customer-support screens of the device's support helper: the FAQ list (with or without the contact
/// button), a support conversation, each optionally with metadata and tags, and the notifications of
/// support sessions and new messages, which come back as native messages to a scene object the game names.
/// Each operation is one static call on the Java class; off Android, where there is none, each call fails
/// (<see cref="PlatformNotSupportedException"/>) and a registration logs its failure. Any thread may call.
/// </summary>
public static class HelpshiftWrapper
{
    public const int CALLBACK_TYPE_SessionBegan = 1;
    public const int CALLBACK_TYPE_SessionEnded = 2;
    public const int CALLBACK_TYPE_DidReceiveNotification = 3;

    private const string JavaClassName = "com.quarvel.helpshift.HelpshiftHelper";

    private static CachedJavaClass? androidClass;

    /// <summary>A support session began.</summary>
    public delegate void delSessionBeganCallBack();

    /// <summary>A support session ended.</summary>
    public delegate void delSessionEndedCallBack();

    /// <summary>New support messages arrived; the text is their count.</summary>
    public delegate void delDidReceiveNotificationCallBack(string newMessagesCount);

    /// <summary>Starts the support service with the game's credentials.</summary>
    public static void Init(string apiKey, string domainName, string appID) =>
        Require().CallStatic("Init", apiKey, domainName, appID);

    /// <summary>Opens the FAQ list; <paramref name="enableContactUs"/> is the service's contact-button mode.</summary>
    public static void ShowFAQs(int enableContactUs) => Require().CallStatic("ShowFAQs", enableContactUs);

    /// <summary>Opens the FAQ list with metadata (<paramref name="kvCount"/> pairs) and tags attached; the counts go as given.</summary>
    public static void ShowFAQsWithMetadata(int enableContactUs, string[] keys, string[] values, int kvCount, string[] tags,
        int tCount) =>
        Require().CallStatic("ShowFAQsWithMetadata", enableContactUs, keys, values, kvCount, tags, tCount);

    /// <summary>Opens a support conversation.</summary>
    public static void ShowConversation() => Require().CallStatic("ShowConversation");

    /// <summary>Opens a support conversation with metadata and tags attached; the counts go as given.</summary>
    public static void ShowConversationMetadata(string[] keys, string[] values, int kvCount, string[] tags, int tCount) =>
        Require().CallStatic("ShowConversationWithMetadata", keys, values, kvCount, tags, tCount);

    /// <summary>
    /// Asks for the notification <paramref name="callbackindex"/> (one of the CALLBACK_TYPE constants) as a native
    /// message to the method <paramref name="metholdname"/> of the scene object <paramref name="sceneObjectName"/>.
    /// A failed registration is logged and left out; it does not reach the caller.
    /// </summary>
    public static void SubscribeCallBackFunctions(int callbackindex, string sceneObjectName, string metholdname)
    {
        try
        {
            Require().CallStatic(nameof(SubscribeCallBackFunctions), callbackindex, sceneObjectName, metholdname);
        }
        catch (Exception e)
        {
            Log.Info("Error when HelpshiftWrapper." + nameof(SubscribeCallBackFunctions) + ":" + e.Message);
        }
    }

    /// <summary>
    /// Registers the three notifications for the scene object <paramref name="sceneObjectName"/>, in the order began,
    /// ended, new messages. Only each handler's method name crosses, so the handlers must be methods of a component
    /// on that object. A failed registration does not stop the next one.
    /// </summary>
    /// <exception cref="ArgumentNullException">A handler is missing; the registrations before it stay.</exception>
    public static void SetSessionCallBack(string sceneObjectName, delSessionBeganCallBack beganfunc,
        delSessionEndedCallBack endedfunc, delDidReceiveNotificationCallBack newMessagefunc)
    {
        SubscribeCallBackFunctions(CALLBACK_TYPE_SessionBegan, sceneObjectName, MethodName(beganfunc, nameof(beganfunc)));
        SubscribeCallBackFunctions(CALLBACK_TYPE_SessionEnded, sceneObjectName, MethodName(endedfunc, nameof(endedfunc)));
        SubscribeCallBackFunctions(CALLBACK_TYPE_DidReceiveNotification, sceneObjectName,
            MethodName(newMessagefunc, nameof(newMessagefunc)));
    }

    private static string MethodName(Delegate? handler, string parameter) =>
        handler?.Method.Name ?? throw new ArgumentNullException(parameter,
            "SetSessionCallBack needs all three handlers, each a method of a component on the named scene object.");

    private static JavaClass? getAndroidJavaClass() => JavaClassAccess.Get(ref androidClass, JavaClassName);

    private static JavaClass Require() =>
        getAndroidJavaClass() ?? throw new PlatformNotSupportedException(
            $"{nameof(HelpshiftWrapper)} calls the Java class {JavaClassName}, which only the Android profile has; this platform is {AppInfo.Platform}.");
}
