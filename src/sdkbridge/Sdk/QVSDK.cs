using Engine.App;
using Engine.Logging;
using Engine.Native;
using Engine.Scene;

namespace QUARVEL.Tools.Wrapper;

/// <summary>
/// The native SDK for the game code: one static operation per SDK method, each a single call into the SDK's
/// Java class on Android. Every call attaches the calling thread first, so any thread may call. Off Android
/// there is no class: registrations log and return, every other call that needs the SDK raises an error.
/// Asynchronous results come back as native messages to the scene objects registered for their callback kinds.
/// </summary>
/// <remarks>
/// The operations live by family in the other parts of this class; this part holds what they share: class
/// access, one helper per call shape, the SDK version and its gate, and the registration of callbacks.
/// </remarks>
public static partial class QVSDK
{
    private const string SdkClassName = "com.vrnx.sdk.base.QVSDK";
    private const string ToolsClassName = "com.quarvel.tools.QuarvelTools";
    private const string ErrorPrefix = "Error when CorvantisIAPSDK.";

    private static CachedJavaClass? androidClass;
    private static CachedJavaClass? androidQuarvelToolsClass;

    /// <summary>The installed SDK's version text, asked anew at every call.</summary>
    public static string getQVSDKVersion() => Ask<string>("getSDKVersion");

    /// <summary>
    /// True when the installed SDK version is at least <paramref name="ver"/> (a leading "v" and missing parts,
    /// read as 0, allowed). A part that is no decimal number is logged and answers false.
    /// </summary>
    public static bool isQVSDKVersionUpperEqual(string ver) => SdkVersionGate.Meets(getQVSDKVersion(), ver);

    /// <summary>
    /// Registers the method <paramref name="funcName"/> of the scene object <paramref name="objName"/> for one
    /// callback kind (a <c>CALLBACK_TYPE_</c> constant). Never raises: a failure is logged.
    /// </summary>
    public static void subscribeCallBackFunctions(int callbackindex, string objName, string funcName)
    {
        try
        {
            Send("sbUCBFns", callbackindex, objName, funcName);
        }
        catch (Exception e)
        {
            Log.Info(ErrorPrefix + nameof(subscribeCallBackFunctions) + ":" + e.Message);
        }
    }

    private static JavaClass? getAndroidJavaClass() => JavaClassAccess.Get(ref androidClass, SdkClassName);

    private static JavaClass? getAndroidQuarvelToolsClass() =>
        JavaClassAccess.Get(ref androidQuarvelToolsClass, ToolsClassName);

    private static JavaClass Sdk() => getAndroidJavaClass() ?? throw NoClass(SdkClassName);

    /// <summary>The error of a call that needs a class where there is none.</summary>
    private static InvalidOperationException NoClass(string className) =>
        new($"No Java class {className} on the {AppInfo.Platform} profile; the native SDK exists on Android only.");

    // The call shapes. Array arguments go in as one element of the list: Send(code, [texts]).

    /// <summary>A call without result.</summary>
    private static void Send(string code, params object?[] args) => Sdk().CallStatic(code, args);

    /// <summary>A call with a result of the SDK's kind, returned unchanged.</summary>
    private static T Ask<T>(string code, params object?[] args) => Sdk().CallStatic<T>(code, args);

    /// <summary>A call whose SDK integer means true exactly when it is 1.</summary>
    private static bool AskFlag(string code, params object?[] args) => Ask<int>(code, args) == 1;

    /// <summary>A call made only when the installed SDK is at least <paramref name="minimum"/>.</summary>
    private static T Gated<T>(string minimum, T fallback, Func<T> call) =>
        isQVSDKVersionUpperEqual(minimum) ? call() : fallback;

    /// <summary>A call without result made only when the installed SDK is at least <paramref name="minimum"/>.</summary>
    private static void Gated(string minimum, Action call)
    {
        if (isQVSDKVersionUpperEqual(minimum))
        {
            call();
        }
    }

    /// <summary>A call into the tools class.</summary>
    private static T AskTools<T>(string code, params object?[] args) =>
        (getAndroidQuarvelToolsClass() ?? throw NoClass(ToolsClassName)).CallStatic<T>(code, args);

    /// <summary>
    /// A setter's registrations: each handler's method name for its kind, in order. A missing handler ends the
    /// setter with a log line; the kinds before it stay registered. False when a handler was missing.
    /// </summary>
    private static bool Register(string setter, string objName, params (int Kind, Delegate? Handler)[] handlers)
    {
        try
        {
            foreach (var (kind, handler) in handlers)
            {
                var name = handler?.Method.Name
                           ?? throw new ArgumentNullException(null, $"The handler for callback kind {kind} is missing.");
                WarnWhenUnreachable(setter, kind, handler);
                subscribeCallBackFunctions(kind, objName, name);
            }

            return true;
        }
        catch (Exception e)
        {
            Log.Info(ErrorPrefix + setter + ":" + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Only the method's name reaches the SDK, and its callbacks are delivered by that name to the components of
    /// a scene object: a lambda, a static method or a method of anything but a component can never be called.
    /// </summary>
    private static void WarnWhenUnreachable(string setter, int kind, Delegate handler)
    {
        var method = handler.Method;
        var why = method.IsStatic ? "a static method"
            : method.Name.Contains('<') ? "a lambda or local function"
            : handler.Target is not Component ? "not a method of a component"
            : null;
        if (why != null)
        {
            Log.Warning($"{setter}: the handler {LogText.Escape(method.DeclaringType?.Name)}.{LogText.Escape(method.Name)} " +
                        $"for callback kind {kind} is {why}, so no callback can reach it.");
        }
    }

    /// <summary>A setter's registrations of method names given as texts, unchanged and in order.</summary>
    private static void RegisterNames(string objName, params (int Kind, string Name)[] names)
    {
        foreach (var (kind, name) in names)
        {
            subscribeCallBackFunctions(kind, objName, name);
        }
    }
}
