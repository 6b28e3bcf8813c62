namespace QVGameFramework.Net;

/// <summary>Called with the record once its attempt of <see cref="WebRequestHelper"/> has finished.</summary>
public delegate void HttpReqCallBack(HttpReqInfo info);
