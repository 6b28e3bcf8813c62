namespace DevServer;

/// <summary>How a request's "Range" header is answered.</summary>
internal enum RangeKind
{
    /// <summary>No usable range: the whole file, 200.</summary>
    Whole,

    /// <summary>One satisfiable range: 206 with "Content-Range".</summary>
    Partial,

    /// <summary>A range that starts past the end: 416.</summary>
    Unsatisfiable,
}
