namespace QVGameFramework.Net;

/// <summary>Method of a <see cref="WebRequestHelperV2"/> request; the same values as <see cref="HttpMethodType"/>.</summary>
public enum HttpMethodTypeV2 : byte
{
    GET = 1,
    PUT = 2,
    POST = 3,
    DELETE = 4,
}
