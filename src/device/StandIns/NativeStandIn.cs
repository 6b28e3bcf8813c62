using System.Collections.Concurrent;
using Engine.Native;

namespace Device.StandIns;

/// <summary>
/// Base of a stand-in for one Java class of the device. A subclass declares its static methods and
/// constructors with C# bodies whose parameter and return types are the Java ones (int for flags: a C# bool
/// is a Java boolean and matches no int parameter). Calls are checked like a Java VM does (unknown method,
/// argument types or count, result kind), recorded in <see cref="Calls"/>, and may be scripted to answer a
/// fixed value or to fail. Asynchronous answers go out as native messages from the stand-in's own thread.
/// </summary>
public abstract class NativeStandIn : IJavaClassStandIn, IDisposable
{
    /// <summary>The method name under which constructor calls are recorded and scripted.</summary>
    public const string ConstructorName = "<init>";

    private readonly MethodTable staticMethods = new();
    private readonly MethodTable constructors = new();
    private readonly List<NativeCall> calls = new();
    private readonly Dictionary<string, Queue<ScriptedOutcome>> scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, CallbackTarget> callbackRoutes = new();
    private readonly OwnThread ownThread;

    protected NativeStandIn(string className)
    {
        if (string.IsNullOrWhiteSpace(className))
        {
            throw new ArgumentException("A stand-in needs its Java class name, such as \"com.example.Tools\".", nameof(className));
        }

        ClassName = className;
        ownThread = new OwnThread(className + " native thread");
    }

    public string ClassName { get; }

    /// <summary>Every call that matched a method, constructors and instance calls included, in order.</summary>
    public IReadOnlyList<NativeCall> Calls
    {
        get
        {
            lock (calls)
            {
                return calls.ToArray();
            }
        }
    }

    /// <summary>Whether calls are kept in <see cref="Calls"/>; a class called without end may keep none.</summary>
    public bool RecordsCalls { get; set; } = true;

    public IReadOnlyList<NativeCall> CallsTo(string method) => Calls.Where(c => c.Method == method).ToArray();

    public void ClearCalls()
    {
        lock (calls)
        {
            calls.Clear();
        }
    }

    /// <summary>
    /// The next <paramref name="times"/> calls of <paramref name="method"/> (every call when null) answer
    /// <paramref name="answer"/> instead of running the method; null for a method without result.
    /// </summary>
    public void ScriptAnswer(string method, object? answer, int? times = null)
    {
        if (method == ConstructorName)
        {
            throw new ArgumentException("A constructor cannot be scripted to answer; script a failure or define the constructor.",
                nameof(method));
        }

        AddScript(method, new ScriptedOutcome(answer, null, times));
    }

    /// <summary>The next <paramref name="times"/> calls of <paramref name="method"/> (every call when null) throw a Java error.</summary>
    public void ScriptFailure(string method, string message, int? times = null)
    {
        ArgumentNullException.ThrowIfNull(message);
        AddScript(method, new ScriptedOutcome(null, message, times));
    }

    public void ClearScripts()
    {
        lock (scripts)
        {
            scripts.Clear();
        }
    }

    /// <summary>Blocks until the work queued on the own thread so far has run and its messages are posted.</summary>
    public void FlushMessages() => ownThread.Flush();

    public void Dispose()
    {
        ownThread.Dispose();
        ReleaseResources();
        GC.SuppressFinalize(this);
    }

    object? IJavaClassStandIn.CallStatic(string method, object?[] arguments, Type resultType) =>
        Dispatch(staticMethods, method, arguments, resultType, instance: null, isStatic: true);

    IJavaObjectStandIn IJavaClassStandIn.NewObject(object?[] arguments) =>
        (NativeStandInObject)Dispatch(constructors, ConstructorName, arguments, typeof(void), instance: null, isStatic: false)!;

    /// <summary>The arguments as <see cref="Calls"/> keeps them; a class hides its secrets here.</summary>
    protected virtual object?[] ArgumentsToRecord(string method, object?[] arguments) => arguments;

    /// <summary>Lets go of what the stand-in holds besides its thread (open files), when it is disposed.</summary>
    protected virtual void ReleaseResources()
    {
    }

    /// <summary>Declares a static method; the body's parameters and return type give its Java signature.</summary>
    protected void DefineStatic(string name, Delegate body) => staticMethods.Define(name, body);

    /// <summary>Declares a static method by its Java types; the body gets the whole argument list.</summary>
    protected void DefineStatic(string name, IReadOnlyList<Type> parameters, Type result, Func<object?[], object?> body) =>
        staticMethods.Define(name, parameters, result, body);

    /// <summary>Declares a constructor: the factory's parameters are the constructor's, it returns the new instance.</summary>
    protected void DefineConstructor(Delegate factory) => constructors.Define(ConstructorName, factory, isConstructor: true);

    /// <summary>Posts a native message from the own thread, after whatever was queued there before.</summary>
    protected void SendMessage(string objectName, string method, string text) => QueueMessage(objectName, method, text);

    /// <summary>Runs work on the own thread, in order with the messages.</summary>
    protected void RunOnOwnThread(Action work) => ownThread.Run(work);

    /// <summary>The scene object and method registered for each callback kind.</summary>
    protected IReadOnlyDictionary<int, CallbackTarget> CallbackRoutes => new Dictionary<int, CallbackTarget>(callbackRoutes);

    /// <summary>Sends the callbacks of <paramref name="kind"/> to a scene object's method; a second registration replaces the first.</summary>
    protected void RouteCallback(int kind, string objectName, string method) =>
        callbackRoutes[kind] = new CallbackTarget(objectName, method);

    /// <summary>Sends a callback of <paramref name="kind"/> with its one text, from the own thread; dropped when the kind has no route.</summary>
    protected void SendCallback(int kind, string text)
    {
        if (callbackRoutes.TryGetValue(kind, out var target))
        {
            SendMessage(target.ObjectName, target.Method, text);
        }
    }

    internal void QueueMessage(string objectName, string method, string text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        ownThread.Run(() => NativeMessages.Post(objectName, method, text));
    }

    internal void QueueWork(Action work) => ownThread.Run(work);

    internal object? Dispatch(MethodTable table, string method, object?[] arguments, Type resultType,
        NativeStandInObject? instance, bool isStatic)
    {
        var target = table.Resolve(ClassName, method, arguments, resultType, isStatic);
        if (RecordsCalls)
        {
            lock (calls)
            {
                calls.Add(new NativeCall(ClassName, method, target.Signature, ArgumentsToRecord(method, arguments), isStatic, instance,
                    Environment.CurrentManagedThreadId));
            }
        }

        var scripted = TakeScript(method);
        if (scripted?.Failure is { } failure)
        {
            throw new JavaException("java.lang.RuntimeException", failure);
        }

        if (scripted != null)
        {
            return CheckAnswer(target, scripted.Answer);
        }

        try
        {
            return target.Invoke(arguments);
        }
        catch (Exception e) when (e is not JavaException)
        {
            // An exception thrown on the Java side reaches the caller as a Java error.
            throw new JavaException("java.lang.RuntimeException", $"{ClassName}.{method}: {e.Message}", e);
        }
    }

    private object? CheckAnswer(JavaMethod target, object? answer)
    {
        var fits = target.Result == typeof(void) ? answer == null : JavaSignature.Accepts(target.Result, answer);
        if (!fits)
        {
            throw new InvalidOperationException(
                $"The scripted answer {answer ?? "null"} of {ClassName}.{target.Name} does not fit its result kind {JavaSignature.Descriptor(target.Result)}.");
        }

        return answer;
    }

    private void AddScript(string method, ScriptedOutcome outcome)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (outcome.Remaining is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(outcome), "A script applies to at least one call.");
        }

        lock (scripts)
        {
            if (!scripts.TryGetValue(method, out var queue))
            {
                scripts[method] = queue = new Queue<ScriptedOutcome>();
            }

            queue.Enqueue(outcome);
        }
    }

    private ScriptedOutcome? TakeScript(string method)
    {
        lock (scripts)
        {
            if (!scripts.TryGetValue(method, out var queue) || queue.Count == 0)
            {
                return null;
            }

            var outcome = queue.Peek();
            if (outcome.Remaining is { } remaining)
            {
                outcome.Remaining = remaining - 1;
                if (outcome.Remaining == 0)
                {
                    queue.Dequeue();
                }
            }

            return outcome;
        }
    }

    private sealed class ScriptedOutcome(object? answer, string? failure, int? remaining)
    {
        public object? Answer { get; } = answer;

        public string? Failure { get; } = failure;

        public int? Remaining { get; set; } = remaining;
    }
}
