using Device.StandIns;

namespace Device.Helpshift;

/// <summary>
/// The device's customer-support class "com.quarvel.helpshift.HelpshiftHelper": static calls that open the
/// FAQ list or a conversation, and registrations of its three notifications, which go out as native messages
/// (object name, method) from the class's own thread. Opening a screen while no session is open begins one;
/// <see cref="EndSession"/> and <see cref="ReceiveMessages"/> are the support side's doing.
/// </summary>
public sealed class HelpshiftHelperStandIn : NativeStandIn
{
    public const string JavaClassName = "com.quarvel.helpshift.HelpshiftHelper";

    /// <summary>The notification kinds, as the registration call numbers them.</summary>
    public const int SessionBegan = 1;
    public const int SessionEnded = 2;
    public const int DidReceiveNotification = 3;

    // Notifications are sent under this lock, so they leave in the order of the events.
    private readonly object stateLock = new();
    private bool sessionOpen;

    public HelpshiftHelperStandIn()
        : base(JavaClassName)
    {
        DefineStatic("Init", (string apiKey, string domainName, string appID) => { });
        DefineStatic("ShowFAQs", (int enableContactUs) => OpenScreen());
        DefineStatic("ShowFAQsWithMetadata",
            (int enableContactUs, string[] keys, string[] values, int kvCount, string[] tags, int tCount) => OpenScreen());
        DefineStatic("ShowConversation", () => OpenScreen());
        DefineStatic("ShowConversationWithMetadata",
            (string[] keys, string[] values, int kvCount, string[] tags, int tCount) => OpenScreen());
        DefineStatic("SubscribeCallBackFunctions", (int callbackIndex, string sceneObjectName, string methodName) =>
            Subscribe(callbackIndex, sceneObjectName, methodName));
    }

    /// <summary>Whether a support session is open.</summary>
    public bool SessionOpen
    {
        get
        {
            lock (stateLock)
            {
                return sessionOpen;
            }
        }
    }

    /// <summary>The support screen is closed: ends the open session.</summary>
    /// <exception cref="InvalidOperationException">No session is open.</exception>
    public void EndSession()
    {
        lock (stateLock)
        {
            if (!sessionOpen)
            {
                throw new InvalidOperationException("No support session is open; a show call opens one.");
            }

            sessionOpen = false;
            SendCallback(SessionEnded, "");
        }
    }

    /// <summary>The support team answered: <paramref name="count"/> new messages.</summary>
    public void ReceiveMessages(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        lock (stateLock)
        {
            SendCallback(DidReceiveNotification, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private void OpenScreen()
    {
        lock (stateLock)
        {
            if (!sessionOpen)
            {
                sessionOpen = true;
                SendCallback(SessionBegan, "");
            }
        }
    }

    private void Subscribe(int callbackIndex, string sceneObjectName, string methodName)
    {
        if (callbackIndex is < SessionBegan or > DidReceiveNotification)
        {
            throw new ArgumentException($"{callbackIndex} is no notification kind; the kinds are 1, 2 and 3.");
        }

        if (string.IsNullOrEmpty(sceneObjectName) || string.IsNullOrEmpty(methodName))
        {
            throw new ArgumentException("A notification needs a scene object name and a method name.");
        }

        RouteCallback(callbackIndex, sceneObjectName, methodName);
    }
}
