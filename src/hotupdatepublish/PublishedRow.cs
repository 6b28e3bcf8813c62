namespace HotUpdatePublish;

/// <summary>
/// One written configuration row and the files behind it. <see cref="Url"/> names the archive (the
/// CDN configuration); <see cref="DevelopmentUrl"/> the scrambled file itself (the development one).
/// </summary>
public sealed record PublishedRow(
    string RowKey,
    string ScrambledPath,
    string ArchivePath,
    string Sha512,
    string Url,
    string DevelopmentUrl,
    string Country,
    int Percent,
    bool NextUse);
