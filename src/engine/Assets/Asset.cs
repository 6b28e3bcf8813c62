namespace Engine.Assets;

/// <summary>Base of everything loaded from a bundle: a named object that may be unloaded.</summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>True after the object was unloaded; it must not be used any more.</summary>
    public bool IsUnloaded { get; internal set; }

    public static bool IsAlive(Asset? asset) => asset != null && !asset.IsUnloaded;

    /// <summary>Marks the object unloaded; engine-wide unload of one asset.</summary>
    public static void Unload(Asset? asset)
    {
        if (asset != null)
        {
            asset.IsUnloaded = true;
        }
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
