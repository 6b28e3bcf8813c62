namespace DevServer;

/// <summary>A request the services refuse or cannot answer: the status and the reason its JSON answer and the log give.</summary>
internal sealed class RequestFailure : Exception
{
    public RequestFailure(int status, string reason) : base(reason) => Status = status;

    /// <summary>The HTTP status of the answer.</summary>
    public int Status { get; }
}
