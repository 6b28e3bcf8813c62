namespace HotUpdatePublish;

/// <summary>What to publish into a CDN folder, and where the CDN will be reached.</summary>
public sealed record PublishOptions
{
    /// <summary>The folder the CDN serves; the files go under "prod/hotfix_android" in it.</summary>
    public required string CdnRoot { get; init; }

    /// <summary>The CDN's origin as clients reach it ("http://127.0.0.1:8080"); the rows' Url values start with it.</summary>
    public required string DownloadOrigin { get; init; }

    /// <summary>Assembly name; by default the file name of the first release without its extension.</summary>
    public string? AssemblyName { get; init; }

    /// <summary>The version the app expects; by default the launcher's expected version of the assembly.</summary>
    public int? Version { get; init; }

    /// <summary>The 16-character assembly key; by default the launcher's current assembly key setting.</summary>
    public string? Key { get; init; }

    /// <summary>The rows to write: at most one normal and one tester row.</summary>
    public required IReadOnlyList<HotUpdateRelease> Releases { get; init; }
}
