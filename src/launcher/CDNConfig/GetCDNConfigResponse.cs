namespace CDNConfig;

/// <summary>The configuration service's reply: a result code, an error text and the configuration text.</summary>
public class GetCDNConfigResponse : JsonRecordConvert<GetCDNConfigResponse>
{
    public int RepCode;

    public string? Error;

    /// <summary>The configuration CSV text.</summary>
    public string? Config;
}
