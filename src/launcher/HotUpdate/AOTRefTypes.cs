namespace QUARVEL.HotUpdate;

/// <summary>
/// The place for generic instances that only the game's code uses, so that an ahead-of-time build of the
/// shell compiles them in. The launcher calls it at start so the class stays in the build; it does nothing.
/// </summary>
public static class AOTRefTypes
{
    public static void EnsureAOTCompilation()
    {
    }
}
