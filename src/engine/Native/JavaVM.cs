namespace Engine.Native;

/// <summary>
/// The emulated Java VM's thread attachment. Every thread that calls a Java class, the main thread
/// included, attaches first; the bridge refuses calls from a thread that has not.
/// </summary>
public static class JavaVM
{
    // A thread is attached while its mark equals the current generation; Reset moves the generation on.
    [ThreadStatic]
    private static int attachedGeneration;

    private static int generation = 1;

    public static bool IsCurrentThreadAttached => attachedGeneration == Volatile.Read(ref generation);

    /// <summary>
    /// Which run of the VM this is; it changes at every <see cref="Reset"/>. A class handle cached under an
    /// earlier generation belongs to a VM that is gone and is made again.
    /// </summary>
    public static int Generation => Volatile.Read(ref generation);

    /// <summary>Attaches the calling thread; attaching again is harmless.</summary>
    public static void AttachCurrentThread() => attachedGeneration = Volatile.Read(ref generation);

    public static void DetachCurrentThread() => attachedGeneration = 0;

    /// <summary>Detaches every thread at once, for a fresh start of the player or a test.</summary>
    public static void Reset() => Interlocked.Increment(ref generation);
}
