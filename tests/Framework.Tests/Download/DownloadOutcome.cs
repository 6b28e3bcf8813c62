namespace Framework.Tests.Download;

/// <summary>How one download ended as its unit saw it; <see cref="Error"/> is null for mode 1, which reports only true or false.</summary>
internal sealed record DownloadOutcome(bool Completed, string? Error);
