namespace QVGameFramework.AssetHelper;

/// <summary>For one bundle a manager has met: the bundles it depends on and the bundles that refer to it.</summary>
public class ABRelation
{
    private readonly string? _ABName;
    private readonly List<string> _DependenceList;
    private readonly List<string> _ReferenceList;

    public ABRelation(string? abName)
    {
        if (!string.IsNullOrEmpty(abName))
        {
            _ABName = abName;
        }

        _DependenceList = new List<string>();
        _ReferenceList = new List<string>();
    }

    internal string? Name => _ABName;

    internal IReadOnlyList<string> Dependences => _DependenceList;

    internal IReadOnlyList<string> References => _ReferenceList;

    /// <summary>Records a dependency once (names compare case-sensitively).</summary>
    public void AddDependence(string abName) => AddOnce(_DependenceList, abName);

    /// <summary>Records a referring bundle once (names compare case-sensitively).</summary>
    public void AddReference(string abName) => AddOnce(_ReferenceList, abName);

    private static void AddOnce(List<string> list, string abName)
    {
        if (!list.Contains(abName, StringComparer.Ordinal))
        {
            list.Add(abName);
        }
    }
}
