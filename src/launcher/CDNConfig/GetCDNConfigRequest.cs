namespace CDNConfig;

/// <summary>Asks the configuration service for one configuration file by name.</summary>
public class GetCDNConfigRequest : BaseRequest
{
    public string CDNConfigFileName = string.Empty;
}
