using Device.StandIns;

namespace Device.Sdk;

/// <summary>
/// The device's SDK class "com.vrnx.sdk.base.QVSDK": static methods named by short method codes. Each
/// group of codes is declared in its own part of this class; the constructor declares them all.
/// </summary>
public sealed partial class QVSDKStandIn : NativeStandIn
{
    public const string JavaClassName = "com.vrnx.sdk.base.QVSDK";

    private readonly DeviceIdentity identity;
    private readonly AnalyticsLog analytics;

    /// <param name="settings">The device's folder and fixed identifier; null takes <see cref="DeviceSettings.ForCurrentApp"/>.</param>
    public QVSDKStandIn(DeviceSettings? settings = null)
        : base(JavaClassName)
    {
        Settings = settings ?? DeviceSettings.ForCurrentApp();
        identity = new DeviceIdentity(Settings);
        analytics = new AnalyticsLog(Settings.DataFolder);
        DefineLauncherMethods();
    }

    public DeviceSettings Settings { get; }

    /// <summary>The app's internal storage folder on this device, without a final separator.</summary>
    public string InternalPath => Path.Combine(Settings.DataFolder, "files");

    /// <summary>The file where the device keeps its generated identifier.</summary>
    public string DeviceIdPath => identity.FilePath;

    /// <summary>The analytics log: one JSON line per event and channel.</summary>
    public string AnalyticsLogPath => analytics.FilePath;
}
