namespace Qv.Utils.DataSync;

/// <summary>A record base for the player: its fields are keys of the synced space.</summary>
public class BaseUser
{
    public long dataVersion;
    public long lastUpdateTime;
    public long opVersion;
    public string? playerId;
    public string? uuid;
    public string? deviceId;
    public string? idfv;
    public string? appleId;
    public string? fbId;
    public string? googleId;
}
