namespace CDNConfig;

/// <summary>The members every request to the configuration service carries; each request gets a new id.</summary>
public class BaseRequest : JsonRecordConvert<BaseRequest>
{
    public string Primarykey = "player";

    public int ExecuteType = 2;

    /// <summary>A new random GUID for each request, 32 lower-case hexadecimal digits.</summary>
    public string ExecuteId;

    public int MsgType;

    public BaseRequest()
    {
        ExecuteId = Guid.NewGuid().ToString("N");
    }
}
