using System.Globalization;
using CommunityToolkit.Mvvm.ComponentModel;

namespace GameMain;

/// <summary>What the first screen shows; the screen's texts follow its changes.</summary>
public sealed partial class FirstScreenModel : ObservableObject
{
    [ObservableProperty]
    public partial string RunningCopy { get; set; } = string.Empty;

    [ObservableProperty]
    public partial string DeviceId { get; set; } = string.Empty;

    [ObservableProperty]
    public partial string BootTime { get; set; } = string.Empty;

    public static FirstScreenModel For(GameBuild build, string deviceId, double bootSeconds) => new()
    {
        RunningCopy = $"GameMain {build.Version} \u00b7 build {build.Stamp}",
        DeviceId = deviceId.Length > 0 ? deviceId : "(none)",
        BootTime = string.Format(CultureInfo.InvariantCulture, "{0:0.00} s to the first screen", bootSeconds),
    };
}
