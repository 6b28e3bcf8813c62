using System.Collections;
using Engine.Logging;

namespace QVGameFramework.Core;

/// <summary>
/// Wraps a routine so that an error in one of its steps, or in a routine it waits for, is logged,
/// calls the bound callbacks and ends the routine normally, where the engine would drop it
/// silently. Releasing the wrapper (the engine does so for a routine cut short) releases the wrapped
/// routine, so its finally blocks run. Main thread only.
/// </summary>
public class CatchableEnumerator : IEnumerator, IDisposable
{
    private readonly IEnumerator routine;
    private readonly List<Action> exceptionCallback = new();
    private bool childFailed;

    public CatchableEnumerator(IEnumerator enumerator, Action? exceptionCallback = null)
    {
        routine = enumerator ?? throw new ArgumentNullException(nameof(enumerator), "Wrap a routine, not null.");
        if (exceptionCallback != null)
        {
            this.exceptionCallback.Add(exceptionCallback);
        }
    }

    /// <summary>Appends a callback for a failure; one bound twice is called twice.</summary>
    public void BindExceptionCallback(Action exceptionCallback)
    {
        ArgumentNullException.ThrowIfNull(exceptionCallback);
        this.exceptionCallback.Add(exceptionCallback);
    }

    /// <summary>Runs the next step; false when the routine has finished or failed.</summary>
    public bool MoveNext()
    {
        if (!childFailed)
        {
            try
            {
                return routine.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
            }
        }

        // This routine ends without another step: its finally blocks run now. A clean-up that fails is
        // logged and the callbacks still run; a failing callback is not ours to swallow.
        try
        {
            Dispose();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }

        CallExceptionCallbacks();
        return false;
    }

    /// <summary>Releases the wrapped routine.</summary>
    public void Dispose() => (routine as IDisposable)?.Dispose();

    /// <summary>The last yielded value; a routine waited for is wrapped so its failure ends this one too.</summary>
    public object? Current
    {
        get
        {
            var value = routine.Current;
            switch (value)
            {
                case null:
                    return null;
                case CatchableEnumerator wrapped:
                    wrapped.BindExceptionCallback(MarkChildFailed);
                    return wrapped;
                case IEnumerator nested:
                    return new CatchableEnumerator(nested, MarkChildFailed);
                default:
                    return value;
            }
        }
    }

    public void Reset() => routine.Reset();

    private void MarkChildFailed() => childFailed = true;

    private void CallExceptionCallbacks()
    {
        foreach (var callback in exceptionCallback.ToArray())
        {
            callback();
        }
    }
}
