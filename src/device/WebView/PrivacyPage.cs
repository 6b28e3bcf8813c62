namespace Device.WebView;

/// <summary>The page a web view was asked to show, as its four texts.</summary>
public sealed record PrivacyPage(string Path, string IsGdpr, string Language, string PrivacyUrl);
