using Engine.App;

namespace Device;

/// <summary>
/// What the player tells the emulated device about itself: the folder where the device keeps its own data
/// (identifier, internal storage, analytics log), and an optional fixed device identifier.
/// </summary>
public sealed class DeviceSettings
{
    private readonly string dataFolder = "";
    private readonly string? deviceId;

    /// <summary>The device's own folder; created when the device first writes to it.</summary>
    public required string DataFolder
    {
        get => dataFolder;
        init
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                throw new ArgumentException("The emulated device needs a data folder, for example \"<app data>/Device\".",
                    nameof(DataFolder));
            }

            dataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
        }
    }

    /// <summary>A fixed device identifier; null lets the device generate one and keep it in its data folder.</summary>
    public string? DeviceId
    {
        get => deviceId;
        init
        {
            if (value != null && string.IsNullOrWhiteSpace(value))
            {
                throw new ArgumentException("A fixed device identifier must not be blank; leave it null to generate one.",
                    nameof(DeviceId));
            }

            deviceId = value;
        }
    }

    /// <summary>
    /// Settings for the app the engine runs now: the device folder "Device" beside the persistent folder,
    /// so one app data folder keeps one device across runs.
    /// </summary>
    public static DeviceSettings ForCurrentApp(string? deviceId = null)
    {
        var persistent = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppInfo.Environment.PersistentDataPath));
        var parent = Path.GetDirectoryName(persistent);
        return new DeviceSettings
        {
            DataFolder = parent == null ? Path.Combine(persistent, "Device") : Path.Combine(parent, "Device"),
            DeviceId = deviceId,
        };
    }
}
