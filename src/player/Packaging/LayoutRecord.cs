using Engine.Files;

namespace Player.Packaging;

/// <summary>
/// What the player laid out under its data folder, kept in a record file there, so that a later start
/// replaces only what the player itself wrote. The record lists files by their path relative to the data
/// folder with "/" separators, one a line. A start replaces parts of the layout (the streaming-assets
/// folder, the app archive, the dev CDN's folder); a part may be replaced only while every file in it is
/// one the record lists or, while the record lists nothing in that part (a layout made before records
/// were kept, or a dev CDN folder that runs with another CDN left alone), one of the names the layout
/// writes there.
/// </summary>
public sealed class LayoutRecord
{
    /// <summary>The record's file in the data folder.</summary>
    public const string FileName = ".player-layout";

    private readonly string root;
    private SortedSet<string> recorded;

    private LayoutRecord(string root, SortedSet<string> recorded)
    {
        this.root = root;
        this.recorded = recorded;
    }

    /// <summary>The record of the data folder <paramref name="dataRoot"/>; one without entries when there is none yet.</summary>
    /// <exception cref="AppLayoutException">The record exists but cannot be read.</exception>
    public static LayoutRecord Read(string dataRoot)
    {
        var path = Path.Combine(dataRoot, FileName);
        try
        {
            return File.Exists(path)
                ? new LayoutRecord(dataRoot, new SortedSet<string>(File.ReadAllLines(path).Where(line => line.Length > 0), StringComparer.Ordinal))
                : new LayoutRecord(dataRoot, new SortedSet<string>(StringComparer.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppLayoutException($"cannot read the layout record {path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Refuses to go on when <paramref name="part"/> (a folder or a file, relative to the data folder,
    /// "/" separators) holds a file the player did not write. While the record lists nothing in the part,
    /// <paramref name="ownWithoutRecord"/> tells the layout's own files by their path relative to the part.
    /// </summary>
    /// <exception cref="AppLayoutException">The part holds files the player did not write, or cannot be looked through.</exception>
    public void Claim(string part, Func<string, bool> ownWithoutRecord)
    {
        var full = Path.Combine(root, part);
        List<string> foreign;
        try
        {
            var files = File.Exists(full) ? [part] : Directory.Exists(full) ? FilesUnder(full) : [];
            // A part the record has no entry of was never recorded: a run that did not lay it out wrote the record.
            var partRecorded = recorded.Any(file => IsWithin(part, file));
            foreign = files.Where(file => !(partRecorded ? recorded.Contains(file) : ownWithoutRecord(Within(part, file))))
                .Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppLayoutException($"cannot look through {full}: {e.Message}", e);
        }

        if (foreign.Count > 0)
        {
            var shown = string.Join(", ", foreign.Take(3)) + (foreign.Count > 3 ? $" and {foreign.Count - 3} more" : "");
            throw new AppLayoutException(
                $"{full} holds files the player did not write ({shown}); the player replaces it at each start, " +
                "so give --data-dir a folder of its own or move those files away.");
        }
    }

    /// <summary>Records <paramref name="files"/> (relative to the data folder) as all that <paramref name="part"/> holds now, and saves the record.</summary>
    /// <exception cref="AppLayoutException">The record cannot be written.</exception>
    public void Replace(string part, IEnumerable<string> files)
    {
        var next = new SortedSet<string>(recorded.Where(file => !IsWithin(part, file)), StringComparer.Ordinal);
        next.UnionWith(files);
        var path = Path.Combine(root, FileName);
        try
        {
            ReplacingFile.WriteAllText(path, string.Concat(next.Select(file => file + "\n")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppLayoutException($"cannot write the layout record {path}: {e.Message}", e);
        }

        recorded = next;
    }

    /// <summary>Every file under <paramref name="folder"/> (hidden ones too), relative to the data folder.</summary>
    public List<string> FilesUnder(string folder) =>
        Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(file => Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'))
            .ToList();

    private static bool IsWithin(string part, string file) =>
        file == part || file.StartsWith(part + "/", StringComparison.Ordinal);

    private static string Within(string part, string file) => file == part ? Path.GetFileName(part) : file[(part.Length + 1)..];
}
