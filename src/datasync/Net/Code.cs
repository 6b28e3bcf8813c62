namespace Qv.Utils.DataSync;

/// <summary>Result codes of the sync server's replies, and the client's own code for a failed request.</summary>
public class Code
{
    public const int HTTP_SUCCESS = 200;
    public const int SUCCESS = 2000;
    public const int NEW_USER = 2001;
    public const int VERSION_LOW = 3010;
    public const int VERSION_HIGH = 3011;
    public const int ACCOUNT_CRASH = 3030;
    public const int USER_DEL = 4041;
    public const int DATA_VERSION_LOW = 3020;
    public const int SERVER_ERROR = 5000;
    public const int CLIENT_ERROR = 1;
}
