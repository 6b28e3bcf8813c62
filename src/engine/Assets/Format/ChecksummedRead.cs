namespace Engine.Assets.Format;

/// <summary>
/// Reads a bundle's bytes and computes the checksum of all but its trailer on the way. A large read
/// goes in pieces; workers, each over its own part of the bytes, compute the checksum of what has
/// arrived while the rest is read, and the parts' checksums are joined at the end, so the check costs
/// little more than the read itself.
/// </summary>
internal static class ChecksummedRead
{
    private const int Piece = 1024 * 1024;
    private const int PipelinedFrom = 4 * Piece;
    private const int PartLength = 4 * Piece;
    private const int MostParts = 4;

    /// <summary>
    /// Fills <paramref name="bytes"/> from <paramref name="stream"/> (an end before that throws
    /// <see cref="EndOfStreamException"/>, as <see cref="Stream.ReadExactly(Span{byte})"/> does) and gives
    /// the CRC-32 of every byte before the last <see cref="BundleFormat.TrailerSize"/>.
    /// </summary>
    public static uint Fill(Stream stream, byte[] bytes)
    {
        var checkedLength = Math.Max(0, bytes.Length - BundleFormat.TrailerSize);
        var partCount = Math.Clamp(Math.Min(checkedLength / PartLength, Environment.ProcessorCount - 1), 1, MostParts);
        if (bytes.Length < PipelinedFrom)
        {
            stream.ReadExactly(bytes);
            return Crc32.Compute(bytes.AsSpan(0, checkedLength));
        }

        var progress = new Progress();
        var parts = new Task<uint>[partCount];
        for (var i = 0; i < partCount; i++)
        {
            var start = (int)((long)checkedLength * i / partCount);
            var end = (int)((long)checkedLength * (i + 1) / partCount);
            // Each follows the read through its part. Should no worker be free, the wait at the end runs
            // it on this thread over its whole part.
            parts[i] = Task.Run(() => Follow(progress, bytes, start, end));
        }

        try
        {
            var read = 0;
            while (read < bytes.Length)
            {
                var got = stream.Read(bytes, read, Math.Min(Piece, bytes.Length - read));
                if (got == 0)
                {
                    throw new EndOfStreamException($"The stream ended after {read} of {bytes.Length} bytes.");
                }

                read += got;
                Volatile.Write(ref progress.Read, read);
            }
        }
        catch
        {
            Volatile.Write(ref progress.Stopped, true);
            throw;
        }
        finally
        {
            // No worker is left touching the buffer, whatever happened to the read.
            Task.WaitAll(parts);
        }

        var crc = parts[0].Result;
        for (var i = 1; i < partCount; i++)
        {
            var length = (long)checkedLength * (i + 1) / partCount - (long)checkedLength * i / partCount;
            crc = Crc32.Join(crc, parts[i].Result, length);
        }

        return crc;
    }

    private static uint Follow(Progress progress, byte[] bytes, int start, int end)
    {
        var crc = new System.IO.Hashing.Crc32();
        var hashed = start;
        var spin = default(SpinWait);
        while (hashed < end && !Volatile.Read(ref progress.Stopped))
        {
            var available = Math.Min(Volatile.Read(ref progress.Read), end);
            if (available <= hashed)
            {
                // From memory a piece arrives within microseconds; from a slow device the wait turns into
                // short sleeps instead of a busy core.
                spin.SpinOnce();
                continue;
            }

            crc.Append(bytes.AsSpan(hashed, available - hashed));
            hashed = available;
            spin = default;
        }

        return crc.GetCurrentHashAsUInt32();
    }

    private sealed class Progress
    {
        public int Read;
        public bool Stopped;
    }
}
