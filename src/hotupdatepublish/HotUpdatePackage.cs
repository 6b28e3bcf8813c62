namespace HotUpdatePublish;

/// <summary>A packaged build: the scrambled assembly file, the archive holding it, and its hash.</summary>
public sealed record HotUpdatePackage(string ScrambledPath, string ArchivePath, string Sha512);
