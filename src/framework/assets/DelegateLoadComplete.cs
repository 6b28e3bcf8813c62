namespace QVGameFramework.AssetHelper;

/// <summary>Told the relative name of a bundle that has finished loading.</summary>
public delegate void DelegateLoadComplete(string abName);
