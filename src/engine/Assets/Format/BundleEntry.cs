namespace Engine.Assets.Format;

/// <summary>
/// One asset of a parsed bundle. Creating its objects is pure work on immutable data, so it may run
/// on a worker thread; the bundle decides on the main thread which instances it keeps.
/// </summary>
internal abstract class BundleEntry
{
    protected BundleEntry(string name) => Name = name;

    public string Name { get; }

    /// <summary>The main object first, then its sub-objects. Throws <see cref="BundleFormatException"/> on bad payload data.</summary>
    public abstract Asset[] CreateObjects();

    /// <summary>Recreates sub-object <paramref name="index"/> (1 and up) for a main object that is still alive.</summary>
    public virtual Asset CreateSubObject(int index, Asset main) =>
        throw new InvalidOperationException($"Asset '{Name}' has no sub-objects.");
}
