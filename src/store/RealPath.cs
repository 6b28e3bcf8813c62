namespace KeyValueStore;

/// <summary>
/// The real path of a file or folder: absolute, with every symbolic link on the way resolved and "." and ".."
/// taken as the system takes them (after the link before them). Parts that do not exist are kept as given.
/// Two paths name the same place when their real paths are equal.
/// </summary>
public static class RealPath
{
    // As many links as the system itself follows in one lookup before it gives up.
    private const int MaxLinks = 40;

    private static readonly char[] Separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    public static StringComparison Comparison => OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    /// <exception cref="IOException">The links on the way form a loop (or a chain longer than the system follows).</exception>
    public static string Of(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var links = 0;
        return Resolve(path, Directory.GetCurrentDirectory(), ref links);
    }

    public static bool Same(string a, string b) => string.Equals(Of(a), Of(b), Comparison);

    private static string Resolve(string path, string relativeTo, ref int links)
    {
        // Not Path.GetFullPath: it drops ".." before the links are known.
        var absolute = Path.IsPathRooted(path) ? path : Path.Join(relativeTo, path);
        var root = Path.GetPathRoot(absolute)!;
        var resolved = root;
        foreach (var part in absolute[root.Length..].Split(Separators, StringSplitOptions.RemoveEmptyEntries))
        {
            switch (part)
            {
                case ".":
                    continue;
                case "..":
                    resolved = Path.GetDirectoryName(resolved) ?? resolved;
                    continue;
            }

            var next = Path.Join(resolved, part);
            var target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                resolved = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                throw new IOException($"The path \"{path}\" goes through more than {MaxLinks} symbolic links (a loop of links).");
            }

            resolved = Resolve(target, resolved, ref links);
        }

        return Path.TrimEndingDirectorySeparator(resolved);
    }
}
