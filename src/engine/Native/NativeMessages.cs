using System.Collections.Concurrent;
using System.Reflection;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Native;

/// <summary>
/// Messages from native code to scene objects. Any thread may post; the frame loop delivers them on the
/// main thread in arrival order: the named method with one text argument is called on every component
/// of the object that has it. Unknown objects or methods are logged and dropped; a handler that throws
/// is logged and the other handlers and messages are still delivered.
/// </summary>
public static class NativeMessages
{
    private static readonly ConcurrentQueue<NativeMessage> queue = new();

    /// <summary>Queues a message for the next delivery step; any thread may post.</summary>
    public static void Post(string objectName, string method, string text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        queue.Enqueue(new NativeMessage(objectName, method, text ?? string.Empty));
    }

    public static int PendingCount => queue.Count;

    internal static void Clear() => queue.Clear();

    /// <summary>The frame loop's delivery step: messages posted before it started are delivered.</summary>
    internal static void Deliver()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var message); i++)
        {
            try
            {
                DeliverOne(message);
            }
            catch (Exception e)
            {
                // Whatever goes wrong with one message, the rest of the frame's messages still arrive.
                Log.Exception(
                    $"Engine: delivery of native message {LogText.Escape(message.Method)} to \"{LogText.Escape(message.ObjectName, LogTextOptions.Quoted)}\"", e);
            }
        }
    }

    private static void DeliverOne(NativeMessage message)
    {
        var target = SceneObject.Find(message.ObjectName);
        if (target == null)
        {
            Log.Warning($"Native message {message.Method} dropped: no active scene object '{message.ObjectName}'.");
            return;
        }

        var delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            // An earlier handler may have destroyed this one.
            if (!Component.IsAlive(component))
            {
                continue;
            }

            var method = FindHandler(component.GetType(), message.Method);
            if (method == null)
            {
                continue;
            }

            delivered = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 1 ? new object[] { message.Text } : null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Exception(FailedWork.Hook(component, "native message handler " + method.Name), e.InnerException);
            }
            catch (Exception e)
            {
                Log.Exception(FailedWork.Hook(component, "native message handler " + method.Name), e);
            }
        }

        if (!delivered)
        {
            Log.Warning($"Native message dropped: '{message.ObjectName}' has no method {message.Method}(string).");
        }
    }

    private static MethodInfo? FindHandler(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null; t = t.BaseType)
        {
            var withText = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, new[] { typeof(string) }, null);
            if (withText != null)
            {
                return withText;
            }

            var bare = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (bare != null)
            {
                return bare;
            }
        }

        return null;
    }
}
