using System.Diagnostics.CodeAnalysis;

namespace DevServer;

/// <summary>
/// The served folder. A request path maps to a file only when every segment is a plain name and the
/// file, with every symbolic link on its way resolved, lies inside the folder.
/// </summary>
internal sealed class ContentRoot
{
    // Same bound as the usual operating-system limit on links followed while resolving one path.
    private const int MaxLinksFollowed = 40;

    // The file system's own separators: on Linux a backslash is part of a name.
    private static readonly char[] Separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public ContentRoot(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var real = RealPath(Path.GetFullPath(folder));
        if (real == null || !Directory.Exists(real))
        {
            throw new DirectoryNotFoundException($"The folder to serve does not exist: {folder}");
        }

        RealFolder = Path.TrimEndingDirectorySeparator(real);
    }

    /// <summary>The folder with its own links resolved.</summary>
    public string RealFolder { get; }

    /// <summary>
    /// The file a request path ("/a/b.bin", already percent-decoded) names, or false when the path has
    /// a "." or ".." segment, a backslash, a colon or a NUL in a segment, leads outside the folder
    /// through a link, or names no regular file.
    /// </summary>
    public bool TryResolveFile(string? requestPath, [NotNullWhen(true)] out string? filePath)
    {
        filePath = null;
        if (string.IsNullOrEmpty(requestPath) || requestPath[0] != '/')
        {
            return false;
        }

        var segments = requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || !segments.All(IsPlainName))
        {
            return false;
        }

        var real = RealPath(Path.Join([RealFolder, .. segments]));
        if (real == null || !IsInside(real) || !File.Exists(real))
        {
            return false;
        }

        filePath = real;
        return true;
    }

    /// <summary>A single file or folder name: no separators, no dot segments, nothing a file system reads specially.</summary>
    public static bool IsPlainName(string segment) =>
        segment.Length > 0 && segment != "." && segment != ".." && segment.IndexOfAny(['\\', ':', '\0']) < 0;

    private bool IsInside(string realPath) =>
        realPath.Length > RealFolder.Length &&
        realPath.StartsWith(RealFolder, PathComparison) &&
        (RealFolder.EndsWith(Path.DirectorySeparatorChar) || realPath[RealFolder.Length] == Path.DirectorySeparatorChar);

    /// <summary>The path with every link resolved, component by component; null past too many links.</summary>
    private static string? RealPath(string fullPath)
    {
        var budget = MaxLinksFollowed;
        return Resolve(fullPath, ref budget);
    }

    private static string? Resolve(string fullPath, ref int linkBudget)
    {
        var start = Path.GetPathRoot(fullPath);
        if (string.IsNullOrEmpty(start))
        {
            return null;
        }

        var current = start;
        foreach (var part in fullPath[start.Length..].Split(Separators, StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            // The walk so far is free of links, so the parent is the real parent.
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (--linkBudget < 0)
                {
                    return null;
                }

                var resolved = Resolve(Path.IsPathRooted(target) ? target : Path.Join(current, target), ref linkBudget);
                if (resolved == null)
                {
                    return null;
                }

                next = resolved;
            }

            current = next;
        }

        return current;
    }
}
