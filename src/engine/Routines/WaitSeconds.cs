namespace Engine.Routines;

/// <summary>Yielded by a routine: resume once this many seconds of frame time have passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
