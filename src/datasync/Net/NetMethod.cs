namespace Qv.Utils.DataSync;

/// <summary>HTTP method names of the sync's requests.</summary>
public class NetMethod
{
    public const string POST = "POST";
    public const string PUT = "PUT";
    public const string GET = "GET";
    public const string DELETE = "DELETE";
}
