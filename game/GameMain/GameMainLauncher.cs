using Engine.Logging;
using GameMain;

/// <summary>The game entry: the launcher calls <see cref="Launcher"/> once the game's code is loaded.</summary>
public static class GameMainLauncher
{
    /// <summary>Says which copy started, opens the first screen and counts the launch through the player-data sync.</summary>
    public static void Launcher()
    {
        var build = GameBuild.Current;
        Log.Info($"GameMain: the sample game has started (copy {build.Version}, build {build.Stamp})");
        var screen = FirstScreen.Open(build, BootClock.SecondsSinceProcessStart());
        PlayerProgress.Start(screen.Model);
    }
}
