namespace FaultInjection;

/// <summary>
/// What a <see cref="FaultServer"/> sent for one request: the status, the first byte of the range it
/// served (-1 without a range), and the body bytes it wrote (with <paramref name="Cut"/> when it closed
/// the connection early).
/// </summary>
public sealed record ServedAnswer(string Method, string Path, int Status, long RangeStart, long BytesSent, bool Cut);
