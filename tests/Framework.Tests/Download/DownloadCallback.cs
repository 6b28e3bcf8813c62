using QVGameFramework.Download;

namespace Framework.Tests.Download;

/// <summary>One callback as a unit received it: which, with what, in which frame and on which thread.</summary>
internal sealed record DownloadCallback(string Kind, DownloadUnit Unit, string? Message, long CurSize, long AllSize, long Frame, double Time, int Thread);
