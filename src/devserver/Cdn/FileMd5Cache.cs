using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace DevServer;

/// <summary>MD5 of served files, kept while a file's length and write time stay the same.</summary>
internal sealed class FileMd5Cache
{
    private readonly ConcurrentDictionary<string, (long Length, DateTime WrittenUtc, string Md5)> digests =
        new(StringComparer.Ordinal);

    /// <summary>32 lower-case hexadecimal digits of the file's MD5.</summary>
    public string Get(FileInfo file)
    {
        if (digests.TryGetValue(file.FullName, out var known) &&
            known.Length == file.Length && known.WrittenUtc == file.LastWriteTimeUtc)
        {
            return known.Md5;
        }

        string md5;
        using (var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            md5 = Convert.ToHexStringLower(MD5.HashData(stream));
        }

        digests[file.FullName] = (file.Length, file.LastWriteTimeUtc, md5);
        return md5;
    }
}
