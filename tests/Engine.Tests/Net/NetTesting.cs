using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

internal static class NetTesting
{
    /// <summary>Sends the request and runs frames until it is done (a real server needs wall time).</summary>
    public static WebRequest SendAndWait(this WebRequest request, TestApp app)
    {
        var operation = request.SendWebRequest();
        Assert.True(app.WaitUntil(() => operation.IsDone), $"{request.Method} {request.Url} did not finish");
        return request;
    }
}
