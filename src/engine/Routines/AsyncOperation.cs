using System.Runtime.CompilerServices;
using Engine.Frames;

namespace Engine.Routines;

/// <summary>
/// Work that finishes on a later frame (a request, a bundle load). A routine that yields it resumes in
/// the first frame it is done; async code awaits it and resumes on the main thread.
/// </summary>
public abstract class AsyncOperation
{
    /// <summary>True once the work has finished, successfully or not.</summary>
    public abstract bool IsDone { get; }

    /// <summary>Progress from 0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    public OperationAwaiter GetAwaiter() => new(this);

    /// <summary>Awaits an operation; the continuation runs from the frame loop once the operation is done.</summary>
    public readonly struct OperationAwaiter : INotifyCompletion
    {
        private readonly AsyncOperation operation;

        public OperationAwaiter(AsyncOperation operation) => this.operation = operation;

        public bool IsCompleted => operation.IsDone;

        public void OnCompleted(Action continuation) => EngineLoop.WhenDone(operation, continuation);

        public void GetResult()
        {
        }
    }
}
