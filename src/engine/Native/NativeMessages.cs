using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Native;

/// <summary>
/// Messages from native code to scene objects. Any thread may post; the frame loop delivers them on the
/// main thread in arrival order: the named method is called on every component of the object that has it,
/// with the text when it takes a text, with the text read as an invariant integer when it takes an int (a
/// text that is no integer is logged and that handler skipped), or without it when it takes nothing.
/// Unknown objects or methods are logged and dropped; a handler that throws is logged and the other
/// handlers and messages are still delivered.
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
            if (!TryArguments(method, message, out var arguments))
            {
                continue;
            }

            try
            {
                method.Invoke(component, BindingFlags.DoNotWrapExceptions, binder: null, arguments, culture: null);
            }
            catch (Exception e)
            {
                Log.Exception(FailedWork.Hook(component, "native message handler " + method.Name), e);
            }
        }

        if (!delivered)
        {
            Log.Warning($"Native message dropped: '{message.ObjectName}' has no method {message.Method} taking a text, an int or nothing.");
        }
    }

    private static bool TryArguments(MethodInfo method, NativeMessage message, out object?[]? arguments)
    {
        var parameters = method.GetParameters();
        if (parameters.Length == 0)
        {
            arguments = null;
            return true;
        }

        if (parameters[0].ParameterType == typeof(string))
        {
            arguments = new object?[] { message.Text };
            return true;
        }

        if (int.TryParse(message.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            arguments = new object?[] { number };
            return true;
        }

        arguments = null;
        Log.Error($"Native message {message.Method} to '{LogText.Escape(message.ObjectName)}' dropped: its handler takes an int " +
                  $"and the text '{LogText.Escape(message.Text)}' is no integer.");
        return false;
    }

    // The shapes a handler may have, in the order they are looked for: a text, an int, nothing.
    private static readonly Type[][] HandlerShapes = { new[] { typeof(string) }, new[] { typeof(int) }, Type.EmptyTypes };

    private static MethodInfo? FindHandler(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var shape in HandlerShapes)
            {
                var method = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, shape, null);
                if (method != null)
                {
                    return method;
                }
            }
        }

        return null;
    }
}
