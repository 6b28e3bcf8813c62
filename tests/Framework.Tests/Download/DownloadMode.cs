namespace Framework.Tests.Download;

/// <summary>The manager's seven entry points, by their mode numbers.</summary>
public enum DownloadMode
{
    Async = 0,
    Sync = 1,
    Coroutine = 2,
    Task = 3,
    Chunk = 4,
    HandlerFile = 5,
    Direct = 6,
}
