namespace HotUpdatePublisher;

/// <summary>What a publication wrote.</summary>
public sealed record PublishResult(string ConfigPath, IReadOnlyList<PublishedRow> Rows);
