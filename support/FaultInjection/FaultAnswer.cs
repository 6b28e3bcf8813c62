namespace FaultInjection;

/// <summary>One attempt's answer in a <see cref="FaultFile"/> script.</summary>
public sealed record FaultAnswer(FaultKind Kind, int Status = 200, long Bytes = 0)
{
    public static FaultAnswer Serve { get; } = new(FaultKind.Serve);

    /// <summary>An error status with an HTML page, the way web servers send one.</summary>
    public static FaultAnswer Error(int status) => new(FaultKind.Error, status);

    /// <summary>A status with an empty body.</summary>
    public static FaultAnswer Empty(int status = 200) => new(FaultKind.Empty, status);

    public static FaultAnswer Stall() => new(FaultKind.Stall);

    /// <summary>Headers and <paramref name="bytes"/> bytes of the body, then no more.</summary>
    public static FaultAnswer StallAfter(long bytes) => new(FaultKind.StallAfter, 200, bytes);

    /// <summary>Headers and <paramref name="bytes"/> bytes of the body, then the connection is closed.</summary>
    public static FaultAnswer CutAfter(long bytes) => new(FaultKind.CutAfter, 200, bytes);

    /// <summary>The page sent with an error status.</summary>
    public string ErrorPage => $"<html><head><title>{Status}</title></head><body><h1>{Status}</h1><p>error page</p></body></html>";
}
