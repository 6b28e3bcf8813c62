namespace TestSupport;

/// <summary>
/// One answer of a script served by <see cref="LoopbackScripts.MapScript"/>: a status with a UTF-8 body,
/// or a stall that never answers (until the client gives up or the server stops).
/// </summary>
public sealed record ScriptedAnswer(int Status, string Body = "", string ContentType = "text/plain; charset=utf-8")
{
    /// <summary>Holds the request open without an answer.</summary>
    public bool Stalls { get; init; }

    public static ScriptedAnswer Stall() => new(0) { Stalls = true };

    /// <summary>Sends the status, a length 100 bytes beyond the body and the body, then cuts the connection.</summary>
    public bool CutsBody { get; init; }

    public static ScriptedAnswer Cut(int status, string body) => new(status, body) { CutsBody = true };

    /// <summary>An error page the way web servers send one.</summary>
    public static ScriptedAnswer Html(int status) =>
        new(status, $"<html><body><h1>{status}</h1></body></html>", "text/html; charset=utf-8");
}
