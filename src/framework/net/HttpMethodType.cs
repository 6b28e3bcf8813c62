namespace QVGameFramework.Net;

/// <summary>Method of a <see cref="WebRequestHelper"/> request.</summary>
public enum HttpMethodType : byte
{
    GET = 1,
    PUT = 2,
    POST = 3,
    DELETE = 4,
}
