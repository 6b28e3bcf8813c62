namespace HotUpdatePublisher;

/// <summary>One written configuration row and the files behind it.</summary>
public sealed record PublishedRow(
    string RowKey,
    string ScrambledPath,
    string ArchivePath,
    string Sha512,
    string Url,
    string Country,
    int Percent,
    bool NextUse);
