using System.Collections;
using Engine.Frames;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>Steps every running routine once a frame, in start order. Main thread only.</summary>
internal static class RoutineRunner
{
    // A little slack so that frame times that add up to a wait (ten 0.1 s frames for 1 s) reach it.
    private const double TimeEpsilon = 1e-6;

    private static readonly List<Routine> running = new();

    public static int Count => running.Count;

    public static Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        running.Add(routine);
        Step(routine);
        return routine;
    }

    public static void StopAll(Component owner)
    {
        foreach (var routine in running.Where(r => ReferenceEquals(r.Owner, owner)).ToArray())
        {
            routine.Finish();
        }
    }

    /// <summary>The routine step of the frame: each routine whose wait is over advances once.</summary>
    public static void RunFrame()
    {
        foreach (var routine in running.ToArray())
        {
            if (routine.IsDone)
            {
                continue;
            }

            if (!Component.IsAlive(routine.Owner))
            {
                routine.Finish();
                continue;
            }

            if (routine.LastStepFrame == FrameClock.FrameCount)
            {
                continue;
            }

            if (routine.ResumeWhen != null && !routine.ResumeWhen())
            {
                continue;
            }

            Step(routine);
        }

        running.RemoveAll(r => r.IsDone);
    }

    public static void Clear()
    {
        foreach (var routine in running.ToArray())
        {
            routine.Finish();
        }

        running.Clear();
    }

    /// <summary>
    /// Advances the innermost enumerator; a nested enumerator runs inline and its parent resumes in the
    /// same step when it ends. The current value is read once after each successful advance.
    /// </summary>
    private static void Step(Routine routine)
    {
        routine.ResumeWhen = null;
        routine.LastStepFrame = FrameClock.FrameCount;
        while (!routine.IsDone && routine.Stack.Count > 0)
        {
            var top = routine.Stack.Peek();
            bool advanced;
            object? yielded;
            try
            {
                advanced = top.MoveNext();
                yielded = advanced ? top.Current : null;
            }
            catch (Exception e)
            {
                Log.Exception(FailedWork.Routine(routine.Owner, top, "step"), e);
                routine.Finish();
                return;
            }

            // The step ended its own routine (stopped it, destroyed its object, loaded a new scene): its
            // stack is already disposed and gone.
            if (routine.IsDone)
            {
                return;
            }

            if (!advanced)
            {
                routine.Stack.Pop();
                continue;
            }

            switch (yielded)
            {
                case IEnumerator nested:
                    routine.Stack.Push(nested);
                    continue;
                case WaitSeconds wait:
                    var until = FrameClock.Time + wait.Seconds - TimeEpsilon;
                    routine.ResumeWhen = () => FrameClock.Time >= until;
                    return;
                case AsyncOperation operation:
                    routine.ResumeWhen = () => operation.IsDone;
                    return;
                case Routine other:
                    routine.ResumeWhen = () => other.IsDone;
                    return;
                case Task task:
                    routine.ResumeWhen = () => task.IsCompleted;
                    return;
                default:
                    return;
            }
        }

        routine.Finish();
    }
}
