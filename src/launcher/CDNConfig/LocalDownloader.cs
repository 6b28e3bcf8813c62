using Engine.Logging;
using Engine.Net;

namespace QUARVEL.HotUpdate;

/// <summary>
/// A plain HTTP download of one address on a thread of its own (development mode). Both callbacks run
/// on that thread; callers hand the result over to the main thread. One download at a time: a second
/// one replaces the address and callbacks the first thread reads.
/// </summary>
public static class LocalDownloader
{
    private const int TimeoutMilliseconds = 5000;
    private const int BlockSize = 1024;

    public static string? downloadUrl;

    public static Action<byte[]>? downloadSuccesCallBack;

    public static Action<string>? downloadFailedCallBack;

    /// <summary>
    /// Stores the address and callbacks and starts the thread that downloads the address;
    /// <paramref name="redirectCheck"/>, when given, is put to every redirect hop.
    /// </summary>
    public static void CreateDownload(string url, Action<byte[]>? successCallBack, Action<string>? failedCallBack,
        Func<Uri, string?>? redirectCheck = null)
    {
        downloadUrl = url;
        downloadSuccesCallBack = successCallBack;
        downloadFailedCallBack = failedCallBack;
        Log.Info("CreateDownload : " + HotUpdateInfo.ForLog(url));
        new Thread(() => Download(redirectCheck)) { IsBackground = true, Name = "LocalDownloader" }.Start();
    }

    private static void Download(Func<Uri, string?>? redirectCheck)
    {
        var url = downloadUrl;
        byte[] bytes;
        try
        {
            using var request = new BlockingHttpRequest(url!)
            {
                ConnectTimeoutMilliseconds = TimeoutMilliseconds,
                ReadWriteTimeoutMilliseconds = TimeoutMilliseconds,
                RedirectCheck = redirectCheck,
            };
            using var response = request.GetResponse();
            using var body = response.GetResponseStream();
            using var buffer = new MemoryStream();
            var block = new byte[BlockSize];
            int read;
            while ((read = body.Read(block, 0, block.Length)) > 0)
            {
                buffer.Write(block, 0, read);
            }

            bytes = buffer.ToArray();
        }
        catch (Exception e)
        {
            Log.Info("下载" + HotUpdateInfo.ForLog(url) + "失败:" + HotUpdateInfo.ForLog(e.Message));
            Report(downloadFailedCallBack, e.Message);
            return;
        }

        Report(downloadSuccesCallBack, bytes);
    }

    // An exception escaping a worker thread would end the process.
    private static void Report<T>(Action<T>? callback, T value)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Error("LocalDownloader: the callback for " + HotUpdateInfo.ForLog(downloadUrl) + " failed: " + e);
        }
    }
}
