using System.Text;

namespace Engine.Files;

/// <summary>
/// Replaces a file by writing a temporary file beside it and moving that into place, so a reader (or a
/// launch after a crash) never meets half a file. A write that fails leaves the old file as it was and
/// takes its temporary file away.
/// </summary>
public static class ReplacingFile
{
    /// <param name="path">The file to replace (or create).</param>
    /// <param name="write">Writes the new content into the temporary file's stream.</param>
    /// <param name="temporarySuffix">Appended to <paramref name="path"/> for the temporary file.</param>
    public static void Write(string path, Action<Stream> write, string temporarySuffix = ".tmp")
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        var temporary = path + temporarySuffix;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    public static void WriteAllBytes(string path, byte[] bytes, string temporarySuffix = ".tmp") =>
        Write(path, stream => stream.Write(bytes), temporarySuffix);

    /// <summary>The text in UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text, string temporarySuffix = ".tmp") =>
        WriteAllBytes(path, Encoding.UTF8.GetBytes(text), temporarySuffix);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to remove (a folder in its place) or already gone with the failure.
        }
    }
}
