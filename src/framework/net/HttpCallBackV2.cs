namespace QVGameFramework.Net;

/// <summary>Called once with the record when its <see cref="WebRequestHelperV2"/> request is finished.</summary>
public delegate void HttpCallBackV2(WebRequestInfoV2 info);
