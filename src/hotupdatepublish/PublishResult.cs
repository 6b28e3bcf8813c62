namespace HotUpdatePublish;

/// <summary>What a publication wrote: the CDN configuration, the development-mode one and the rows.</summary>
public sealed record PublishResult(string ConfigPath, string DevelopmentConfigPath, IReadOnlyList<PublishedRow> Rows);
