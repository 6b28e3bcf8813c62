using Engine.Routines;

namespace Engine.Net;

/// <summary>
/// The running send of a <see cref="WebRequest"/>. A routine that yields it resumes in the first frame
/// the request is done; <c>await request.SendWebRequest()</c> goes on on the main thread from the frame loop.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override bool IsDone => Request.IsDone;

    /// <summary>The share of the announced body received so far; 0 while no length is known, 1 when done.</summary>
    public override float Progress
    {
        get
        {
            if (Request.IsDone)
            {
                return 1f;
            }

            var expected = Request.ExpectedLength;
            return expected > 0 ? Math.Min(1f, (float)Request.DownloadedBytes / expected) : 0f;
        }
    }
}
