/*
 * Pairs a bundle's entries with an ordinal name lookup built once in the constructor, so IndexOf
 * gives a position in Entries, or -1 for an unknown name.
 */
namespace Engine.Assets.Format;

/// <summary>A parsed, checked bundle: its name and its assets in table order.</summary>
internal sealed class BundleContents
{
    private readonly Dictionary<string, int> indexByName;

    public BundleContents(string name, IReadOnlyList<BundleEntry> entries)
    {
        Name = name;
        Entries = entries;
        indexByName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            // Add throws on a repeated name; BundleReader refuses those before it gets here.
            indexByName.Add(entries[i].Name, i);
        }
    }

    public string Name { get; }

    public IReadOnlyList<BundleEntry> Entries { get; }

    public int IndexOf(string assetName) => indexByName.TryGetValue(assetName, out var index) ? index : -1;
}
