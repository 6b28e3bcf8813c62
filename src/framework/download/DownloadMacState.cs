namespace QVGameFramework.Download;

/// <summary>Where a download job stands; only <see cref="Complete"/> and <see cref="Error"/> are final.</summary>
public enum DownloadMacState
{
    None = 0,

    /// <summary>Reading the length.</summary>
    ResetSize = 1,

    /// <summary>Transferring.</summary>
    Download = 2,

    /// <summary>Checking the digest.</summary>
    Md5 = 3,

    Complete = 4,

    Error = 5,
}
