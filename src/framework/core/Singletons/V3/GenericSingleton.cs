namespace QVGameFrameworkV3.Core;

/// <summary>
/// Plain (non-engine) base of the framework's version 3. It keeps no instance: derived classes are
/// made with their own constructors; it only carries a lock object per T.
/// </summary>
public class GenericSingleton<T> where T : class
{
    private static readonly object typeLock = new();

    public GenericSingleton()
    {
    }
}
