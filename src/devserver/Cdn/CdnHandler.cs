using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace DevServer;

/// <summary>
/// The CDN: GET and HEAD of the files under the root, with the length, single byte ranges, an
/// optional MD5 header and an optional rate limit on the body.
/// </summary>
internal sealed class CdnHandler
{
    public const string Md5Header = "x-amz-meta-qvmd5";

    // Large pieces: a few reads and writes carry a whole archive, each read straight from the page cache.
    private const int CopyBufferSize = 1024 * 1024;

    private readonly ContentRoot root;
    private readonly FileMd5Cache? md5s;
    private readonly TransferSchedule? schedule;
    private readonly TimeProvider clock;
    private readonly FileExtensionContentTypeProvider contentTypes = new();

    public CdnHandler(ContentRoot root, DevServerOptions options)
    {
        this.root = root;
        md5s = options.ServeMd5 ? new FileMd5Cache() : null;
        schedule = options.RateBytesPerSecond > 0 ? new TransferSchedule(options.RateBytesPerSecond) : null;
        clock = options.Clock;
    }

    /// <summary>Answers one request; returns the number of body bytes written.</summary>
    public async Task<long> HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var isHead = HttpMethods.IsHead(request.Method);
        if (!isHead && !HttpMethods.IsGet(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return 0;
        }

        if (!root.TryResolveFile(request.Path.Value, out var path))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return 0;
        }

        var file = new FileInfo(path);
        var length = file.Length;
        var range = ByteRange.Resolve(request.Headers.Range.Count == 1 ? request.Headers.Range[0] : null, length);
        response.Headers.AcceptRanges = "bytes";
        if (range.Kind == RangeKind.Unsatisfiable)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes */{length}");
            response.ContentLength = 0;
            return 0;
        }

        if (range.Kind == RangeKind.Partial)
        {
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture,
                $"bytes {range.Start}-{range.Start + range.Count - 1}/{length}");
        }

        response.ContentType = contentTypes.TryGetContentType(path, out var type) ? type : "application/octet-stream";
        response.ContentLength = range.Count;
        if (md5s != null)
        {
            response.Headers[Md5Header] = md5s.Get(file);
        }

        if (isHead || range.Count == 0)
        {
            return 0;
        }

        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return await CopyAsync(handle, range.Start, range.Count, response.Body, context.RequestAborted);
    }

    private async Task<long> CopyAsync(Microsoft.Win32.SafeHandles.SafeFileHandle source, long start, long count, Stream body, CancellationToken cancellation)
    {
        var buffer = new byte[(int)Math.Min(schedule?.ChunkSize ?? CopyBufferSize, Math.Max(1, count))];
        var started = clock.GetTimestamp();
        long sent = 0;
        while (sent < count)
        {
            if (schedule != null)
            {
                var wait = schedule.DelayBefore(sent, clock.GetElapsedTime(started));
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait, clock, cancellation);
                }
            }

            // A blocking read: from the page cache it returns at once, cheaper than a hop to a worker thread.
            var read = RandomAccess.Read(source, buffer.AsSpan(0, (int)Math.Min(buffer.Length, count - sent)), start + sent);
            if (read == 0)
            {
                // The file shrank under us; the client sees a short body and retries.
                break;
            }

            await body.WriteAsync(buffer.AsMemory(0, read), cancellation);
            if (schedule != null)
            {
                await body.FlushAsync(cancellation);
            }

            sent += read;
        }

        return sent;
    }
}
