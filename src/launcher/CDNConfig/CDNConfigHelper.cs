using System.Net;
using Engine.Logging;
using QUARVEL.HotUpdate;
using QVGameFramework.Core;
using QVGameFramework.Net;

namespace CDNConfig;

/// <summary>
/// Client of the configuration service: posts a request naming the configuration file and hands the
/// configuration text of the reply to the caller, or "" when there is none. Main thread only.
/// </summary>
public class CDNConfigHelper : MonoSingleton<CDNConfigHelper>
{
    /// <summary>Setting: the configuration service's address.</summary>
    public const string ServerUrlName = "ConfigServiceUrl";

    /// <summary>Setting: the token the service expects in the "Token" header.</summary>
    public const string TokenName = "ConfigServiceToken";

    private const string TokenHeader = "Token";
    private const string ReadConfigPath = "/prod/readConfig";

    /// <summary>The service on the CDN's own host; kept for reference, requests go to <see cref="ServerUrl"/>.</summary>
    private static string ServerUrlCloudFront => HotUpdateInfo.CdnOrigin + ReadConfigPath;

    /// <summary>The service address the requests use.</summary>
    private static string ServerUrl => LauncherSettings.Get(ServerUrlName);

    /// <summary>Posts one request for <paramref name="CDNConfigFileName"/>; <paramref name="callback"/> gets the configuration text or "".</summary>
    public void GetCDNConfig(string CDNConfigFileName, Action<string>? callback)
    {
        var url = ServerUrl;
        if (!HotUpdateInfo.IsAllowedDownloadAddress(url, out var reason))
        {
            Log.Error("CDNConfigHelper: the configuration service address is not usable (setting " + ServerUrlName + "): " + reason);
            callback?.Invoke(string.Empty);
            return;
        }

        var request = new GetCDNConfigRequest { CDNConfigFileName = CDNConfigFileName };
        var redirect = new RedirectRefusal();
        var record = new WebRequestInfoV2
        {
            Url = url,
            Method = HttpMethodTypeV2.POST,
            RetryCount = 3,
            JsonContent = request.ToJsonText(),
            RedirectCheck = redirect.Watch(HotUpdateInfo.RedirectCheck("the configuration service's answer")),
            RespCallBack = info => OnConfigAnswer(info, redirect.Refused, callback),
        };
        WebRequestHelperV2.GetInstance().Request(record);
    }

    protected override void Init()
    {
        var helper = WebRequestHelperV2.GetInstance();
        // A client made again (after the game destroyed it) finds the header already on the shared helper.
        if (helper.Sender.Headers.All(h => !string.Equals(h.Key, TokenHeader, StringComparison.OrdinalIgnoreCase)))
        {
            helper.SetHeader(TokenHeader, LauncherSettings.Get(TokenName));
        }
    }

    private static void OnConfigAnswer(WebRequestInfoV2 info, bool redirectRefused, Action<string>? callback)
    {
        if (info.StatusCode == HttpStatusCode.OK && !string.IsNullOrEmpty(info.Response))
        {
            var reply = GetCDNConfigResponse.ReadJsonText(info.Response);
            if (reply != null && string.IsNullOrEmpty(reply.Config))
            {
                Log.Error("CDNConfigHelper: the configuration service's answer holds no configuration: " + LogText.Escape(info.Response));
            }

            callback?.Invoke(reply?.Config ?? string.Empty);
            return;
        }

        var status = Enum.IsDefined(info.StatusCode)
            ? info.StatusCode.ToString()
            : ((int)info.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A refused redirect has its own line already, and no answer to tell.
        if (!redirectRefused)
        {
            Log.Error("CDNConfigHelper: the configuration service at " + HotUpdateInfo.ForLog(info.Url) + " answered " + status +
                (string.IsNullOrEmpty(info.Response) ? "" : ": " + LogText.Escape(info.Response)));
        }

        if (string.IsNullOrEmpty(info.Response))
        {
            HotUpdateManager.SendEvent("gga_download_hu_config_fail", new[] { "StatusCode" }, new[] { status });
        }
        else
        {
            HotUpdateManager.SendEvent("gga_download_hu_config_fail", new[] { "StatusCode", "Response" }, new[] { status, info.Response });
        }

        callback?.Invoke(string.Empty);
    }
}
