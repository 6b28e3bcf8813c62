namespace FaultInjection;

/// <summary>What a <see cref="FaultServer"/> does with one attempt at a file.</summary>
public enum FaultKind
{
    /// <summary>Serves the file (HEAD, ranges and the file's settings apply).</summary>
    Serve,

    /// <summary>Answers an error status with an HTML page as body.</summary>
    Error,

    /// <summary>Answers a status with an empty body ("Content-Length: 0").</summary>
    Empty,

    /// <summary>Never answers: holds the connection until the client gives up or the server stops.</summary>
    Stall,

    /// <summary>Serves the headers and the first bytes of the body, then holds the connection.</summary>
    StallAfter,

    /// <summary>Serves the headers (with the full length) and the first bytes of the body, then closes the connection.</summary>
    CutAfter,
}
