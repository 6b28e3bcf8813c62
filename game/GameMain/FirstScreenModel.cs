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

    /// <summary>The player id the server gave, or what keeps it from showing.</summary>
    [ObservableProperty]
    [NotifyPropertyChangedFor(nameof(Player))]
    public partial string PlayerId { get; set; } = "(offline)";

    /// <summary>This launch's number, kept through the player-data sync.</summary>
    [ObservableProperty]
    [NotifyPropertyChangedFor(nameof(Player))]
    public partial long Launches { get; set; }

    public string Player => string.Format(CultureInfo.InvariantCulture, "{0} \u00b7 launch {1}", PlayerId, Launches);

    public static FirstScreenModel For(GameBuild build, string deviceId, double bootSeconds) => new()
    {
        RunningCopy = $"GameMain {build.Version} \u00b7 build {build.Stamp}",
        DeviceId = deviceId.Length > 0 ? deviceId : "(none)",
        BootTime = string.Format(CultureInfo.InvariantCulture, "{0:0.00} s to the first screen", bootSeconds),
    };
}
