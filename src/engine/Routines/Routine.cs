using System.Collections;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>
/// A running routine on a component: a stack of enumerators, the innermost on top. It ends when its
/// outermost enumerator ends, when a step throws (logged), when it is stopped, or with its component.
/// A routine may yield another started routine to wait for its end.
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has ended for any reason.</summary>
    public bool IsDone { get; private set; }

    internal Stack<IEnumerator> Stack { get; } = new();

    /// <summary>What the routine waits for before its next step; null means the next frame.</summary>
    internal Func<bool>? ResumeWhen { get; set; }

    /// <summary>The frame of the last step; a routine advances at most once a frame.</summary>
    internal long LastStepFrame { get; set; } = -1;

    public void Stop() => Finish();

    /// <summary>
    /// Ends the routine and disposes every enumerator still on its stack, innermost first, so the
    /// finally blocks (and using declarations) of a routine cut short release what they hold.
    /// </summary>
    internal void Finish()
    {
        IsDone = true;
        ResumeWhen = null;
        while (Stack.Count > 0)
        {
            var enumerator = Stack.Pop();
            if (enumerator is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    Log.Exception(FailedWork.Routine(Owner, enumerator, "end"), e);
                }
            }
        }
    }
}
