using System.IO.Compression;
using System.Text;
using BundleBuild;
using Engine.Files;
using QUARVEL.HotUpdate;

namespace HotUpdatePublish;

/// <summary>
/// Turns a built assembly into what the launcher downloads: the file scrambled with the assembly key,
/// a ZIP archive with that file as its only, top-level entry, and the SHA-512 of the scrambled file.
/// </summary>
public static class HotUpdatePackager
{
    /// <summary>Length of the assembly key in ASCII characters.</summary>
    public const int KeyLength = 16;

    // A fixed entry time keeps archives of the same build byte-identical.
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The file name the launcher expects for an assembly and version: N + "_" + V + ".dll.bytes".</summary>
    public static string EntryName(string assemblyName, int version) =>
        FormattableString.Invariant($"{assemblyName}_{version}.dll.bytes");

    /// <summary>A scrambled copy: byte i XOR the low 8 bits of key character i mod 16. Applied twice it gives the input back.</summary>
    public static byte[] Scramble(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckKey(key);
        var copy = (byte[])data.Clone();
        return BundleScrambler.Scramble(copy, key, copy.Length);
    }

    /// <summary>The hash the configuration's SHA column carries: SHA-512 of the scrambled bytes, 128 lower-case hex digits.</summary>
    public static string Hash(byte[] scrambled) => HotUpdateManager.GetSHA(scrambled);

    /// <summary>Writes the scrambled file and its archive, both named after the assembly and version, into <paramref name="folder"/>.</summary>
    public static HotUpdatePackage Package(byte[] plainAssembly, string folder, string assemblyName, int version, string key)
    {
        ArgumentNullException.ThrowIfNull(plainAssembly);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(assemblyName);
        var scrambled = Scramble(plainAssembly, key);
        var entryName = EntryName(assemblyName, version);
        Directory.CreateDirectory(folder);
        var scrambledPath = Path.Join(folder, entryName);
        var archivePath = Path.Join(folder, FormattableString.Invariant($"{assemblyName}_{version}.zip"));
        WriteReplacing(scrambledPath, stream => stream.Write(scrambled));
        WriteReplacing(archivePath, stream =>
        {
            using var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
            var entry = archive.CreateEntry(entryName, CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
            using var entryStream = entry.Open();
            entryStream.Write(scrambled);
        });
        return new HotUpdatePackage(scrambledPath, archivePath, Hash(scrambled));
    }

    /// <summary>Refuses a key that is not 16 printable ASCII characters.</summary>
    public static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != KeyLength || !key.All(c => c is >= ' ' and <= '~'))
        {
            throw new ArgumentException($"The assembly key must be {KeyLength} printable ASCII characters.", nameof(key));
        }
    }

    /// <summary>Writes through a temporary file and moves it into place, so a CDN serving the folder never hands out half a file.</summary>
    internal static void WriteReplacing(string path, Action<Stream> write) => ReplacingFile.Write(path, write, ".publishing");

    internal static void WriteReplacing(string path, string text) =>
        WriteReplacing(path, stream => stream.Write(new UTF8Encoding(false).GetBytes(text)));
}
