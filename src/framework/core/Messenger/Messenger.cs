using System.Text;
using Engine.Logging;
using Engine.Scene;

namespace QVGameFramework.Core;

/// <summary>
/// Process-wide event bus. Events are named by a text; the first listener of an event fixes its
/// callback type, and adding, removing or broadcasting with another type is an error. Broadcasts call
/// the listeners at once, in the order they were added. Main thread only.
/// </summary>
public static class Messenger
{
    private const string HelperObjectName = "_MessengerHelper";

    private static MessengerHelper? messengerHelper;

    /// <summary>The listeners of each event type; an entry's value is one multicast callback or null.</summary>
    public static Dictionary<string, Delegate?> eventTable = new();

    /// <summary>Event types that <see cref="Cleanup"/> keeps.</summary>
    public static List<string> permanentMessages = new();

    public static void MarkAsPermanent(string eventType)
    {
        EnsureHelper();
        permanentMessages.Add(eventType);
    }

    /// <summary>Removes every event type that is not marked permanent.</summary>
    public static void Cleanup()
    {
        EnsureHelper();
        var toRemove = eventTable.Keys.Where(eventType => !permanentMessages.Contains(eventType, StringComparer.Ordinal)).ToList();
        foreach (var eventType in toRemove)
        {
            eventTable.Remove(eventType);
        }
    }

    public static void PrintEventTable()
    {
        EnsureHelper();
        Log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var (eventType, listeners) in eventTable)
        {
            Log.Info("\t\t\t" + eventType + "\t\t" + listeners);
        }

        Log.Info("\n");
    }

    public static void OnListenerAdding(string eventType, Delegate? listenerBeingAdded)
    {
        EnsureHelper();
        if (!eventTable.TryGetValue(eventType, out var current))
        {
            eventTable.Add(eventType, null);
        }

        if (current != null && current.GetType() != listenerBeingAdded?.GetType())
        {
            throw new ListenerException(
                $"Attempting to add listener with inconsistent signature for event type {eventType}. Current listeners have type {current.GetType().Name} and listener being added has type {listenerBeingAdded?.GetType().Name}");
        }
    }

    public static void OnListenerRemoving(string eventType, Delegate? listenerBeingRemoved)
    {
        EnsureHelper();
        if (!eventTable.TryGetValue(eventType, out var current))
        {
            throw new ListenerException(
                $"Attempting to remove listener for type \"{eventType}\" but Messenger doesn't know about this event type.");
        }

        if (current == null)
        {
            throw new ListenerException(
                $"Attempting to remove listener with for event type \"{eventType}\" but current listener is null.");
        }

        if (current.GetType() != listenerBeingRemoved?.GetType())
        {
            throw new ListenerException(
                $"Attempting to remove listener with inconsistent signature for event type {eventType}. Current listeners have type {current.GetType().Name} and listener being removed has type {listenerBeingRemoved?.GetType().Name}");
        }
    }

    /// <summary>Removes the entry when no listener is left in it.</summary>
    public static void OnListenerRemoved(string eventType)
    {
        if (eventTable.TryGetValue(eventType, out var current) && current == null)
        {
            eventTable.Remove(eventType);
        }
    }

    public static void OnListenerRemovedAll(string eventType) => eventTable.Remove(eventType);

    public static void OnBroadcasting(string eventType)
    {
    }

    public static BroadcastException CreateBroadcastSignatureException(string eventType) =>
        new($"Broadcasting message \"{eventType}\" but listeners have a different signature than the broadcaster.");

    public static void AddListener(string eventType, MsgCallback handler) => Add(eventType, handler);

    public static void AddListener<T>(string eventType, MsgCallback<T> handler) => Add(eventType, handler);

    public static void AddListener<T, U>(string eventType, MsgCallback<T, U> handler) => Add(eventType, handler);

    public static void AddListener<T, U, V>(string eventType, MsgCallback<T, U, V> handler) => Add(eventType, handler);

    /// <summary>Removes the last occurrence of the listener; failures are logged, never thrown.</summary>
    public static void RemoveListener(string eventType, MsgCallback handler) => Remove(eventType, handler, all: false);

    public static void RemoveListener<T>(string eventType, MsgCallback<T> handler) => Remove(eventType, handler, all: false);

    public static void RemoveListener<T, U>(string eventType, MsgCallback<T, U> handler) => Remove(eventType, handler, all: false);

    public static void RemoveListener<T, U, V>(string eventType, MsgCallback<T, U, V> handler) => Remove(eventType, handler, all: false);

    /// <summary>Removes every occurrence of the listener; failures are logged, never thrown.</summary>
    public static void RemoveListener(string eventType, Delegate handler) => Remove(eventType, handler, all: true);

    public static void Broadcast(string eventType)
    {
        if (Listeners(eventType) is { } listeners)
        {
            (listeners as MsgCallback ?? throw CreateBroadcastSignatureException(eventType))();
        }
    }

    public static void Broadcast<T>(string eventType, T arg1)
    {
        if (Listeners(eventType) is { } listeners)
        {
            (listeners as MsgCallback<T> ?? throw CreateBroadcastSignatureException(eventType))(arg1);
        }
    }

    public static void Broadcast<T, U>(string eventType, T arg1, U arg2)
    {
        if (Listeners(eventType) is { } listeners)
        {
            (listeners as MsgCallback<T, U> ?? throw CreateBroadcastSignatureException(eventType))(arg1, arg2);
        }
    }

    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        if (Listeners(eventType) is { } listeners)
        {
            (listeners as MsgCallback<T, U, V> ?? throw CreateBroadcastSignatureException(eventType))(arg1, arg2, arg3);
        }
    }

    private static void Add(string eventType, Delegate handler)
    {
        // An absent handler would leave an entry that no broadcast can call.
        ArgumentNullException.ThrowIfNull(handler);
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    private static void Remove(string eventType, Delegate handler, bool all)
    {
        try
        {
            OnListenerRemoving(eventType, handler);
            var current = eventTable[eventType];
            eventTable[eventType] = all ? Delegate.RemoveAll(current, handler) : Delegate.Remove(current, handler);
            OnListenerRemoved(eventType);
        }
        catch (Exception e)
        {
            Log.Info("Messenger: " + e.Message);
        }
    }

    /// <summary>
    /// The entry's callback for a broadcast: null when the event has no entry (nothing to do), and a
    /// placeholder that matches no callback type when the entry is empty, so the broadcast is refused.
    /// </summary>
    private static Delegate? Listeners(string eventType)
    {
        EnsureHelper();
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var listeners))
        {
            return null;
        }

        return listeners ?? EmptyEntry;
    }

    private static readonly Action EmptyEntry = () => { };

    // The helper object is made on first use; made again if the scene it lived in was torn down.
    private static void EnsureHelper()
    {
        if (Component.IsAlive(messengerHelper))
        {
            return;
        }

        var helperObject = new SceneObject(HelperObjectName);
        messengerHelper = helperObject.AddComponent<MessengerHelper>();
    }

    /// <summary>Raised by the listener checks.</summary>
    public class ListenerException : Exception
    {
        public ListenerException(string msg)
            : base(msg)
        {
        }
    }

    /// <summary>Raised when a broadcast's arguments do not match the event's listeners.</summary>
    public class BroadcastException : Exception
    {
        public BroadcastException(string msg)
            : base(msg)
        {
        }
    }
}
