using Engine.App;
using Engine.Scene;
using TestSupport;

namespace Player.Tests;

public class PlayerHostTests
{
    private sealed class FrameCounter : Component
    {
        public static int Updates;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void Headless_run_builds_the_scene_in_the_configured_app_and_runs_the_frames_asked_for()
    {
        using var app = new TestApp();
        var dataRoot = Path.Combine(app.Root, "player");
        var options = PlayerOptions.Parse(["--headless", "--frames", "5", "--data-dir", dataRoot, "--language", "Korean"]);
        SystemLanguage? languageSeen = null;
        FrameCounter.Updates = 0;
        var errors = new StringWriter();

        var exit = new PlayerHost(options, _ =>
        {
            languageSeen = AppInfo.SystemLanguage;
            new SceneObject("Counter").AddComponent<FrameCounter>();
        }).Run(errors);

        Assert.Equal(PlayerHost.ExitOk, exit);
        Assert.Equal("", errors.ToString());
        Assert.Equal(SystemLanguage.Korean, languageSeen);
        Assert.Equal(5, FrameCounter.Updates);
        Assert.True(Directory.Exists(PlayerHost.EnvironmentFor(options, app.Root).PersistentDataPath));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_ends_the_run_with_the_failure_code_and_the_reason()
    {
        using var app = new TestApp();
        var notAFolder = Path.Combine(app.Root, "file");
        File.WriteAllText(notAFolder, "");
        var options = PlayerOptions.Parse(["--headless", "--frames", "1", "--data-dir", notAFolder]);
        var errors = new StringWriter();

        var exit = new PlayerHost(options, _ => { }).Run(errors);

        Assert.Equal(PlayerHost.ExitFailed, exit);
        Assert.StartsWith("player: cannot make the data folder " + notAFolder, errors.ToString());
    }
}
