using Engine.Logging;
using GameMain;

/// <summary>The game entry: the launcher calls <see cref="Launcher"/> once the game's code is loaded.</summary>
public static class GameMainLauncher
{
    /// <summary>Says which copy started, then opens the first screen.</summary>
    public static void Launcher()
    {
        var build = GameBuild.Current;
        Log.Info($"GameMain: the sample game has started (copy {build.Version}, build {build.Stamp})");
        FirstScreen.Open(build, BootClock.SecondsSinceProcessStart());
    }
}
