using Engine.App;

namespace Player.Tests;

public class PlayerOptionsTests
{
    [Fact]
    public void Without_options_the_player_runs_a_window_forever_on_the_desktop_profile_in_English()
    {
        var options = PlayerOptions.Parse([]);

        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.Equal(SystemLanguage.English, options.Language);
        Assert.Equal(RuntimePlatform.Desktop, options.Platform);
        Assert.Equal(Path.Combine("/work", ".appdata"), options.DataRoot("/work"));
    }

    [Theory]
    [InlineData("--headless --frames 5", true, 5, null, SystemLanguage.English, RuntimePlatform.Desktop, null)]
    [InlineData("--frames 120 --screenshot shot.png", false, 120, "shot.png", SystemLanguage.English, RuntimePlatform.Desktop, null)]
    [InlineData("--language ChineseTraditional --platform android", false, null, null, SystemLanguage.ChineseTraditional, RuntimePlatform.Android, null)]
    [InlineData("--language korean --platform DESKTOP --data-dir /tmp/app", false, null, null, SystemLanguage.Korean, RuntimePlatform.Desktop, "/tmp/app")]
    [InlineData("--frames=3 --language=Japanese --data-dir=here", false, 3, null, SystemLanguage.Japanese, RuntimePlatform.Desktop, "here")]
    public void Options_are_read(string line, bool headless, int? frames, string? screenshot, SystemLanguage language,
        RuntimePlatform platform, string? dataDirectory)
    {
        var options = PlayerOptions.Parse(line.Split(' '));

        Assert.Equal(headless, options.Headless);
        Assert.Equal(frames, options.Frames);
        Assert.Equal(screenshot, options.ScreenshotPath);
        Assert.Equal(language, options.Language);
        Assert.Equal(platform, options.Platform);
        Assert.Equal(dataDirectory, options.DataDirectory);
    }

    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number above zero, got '0'")]
    [InlineData("--frames -3", "got '-3'")]
    [InlineData("--frames 2.5", "got '2.5'")]
    [InlineData("--frames 99999999999", "--frames is too large: at most 2147483647, got '99999999999'")]
    [InlineData("--data-dir ", "--data-dir needs a value, got an empty one")]
    [InlineData("--screenshot  ", "--screenshot needs a value, got an empty one")]
    [InlineData("--language Klingon", "--language needs a system language name")]
    [InlineData("--language 12", "got '12'")]
    [InlineData("--platform ios", "--platform needs desktop or android, got 'ios'")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("shot.png", "unknown option 'shot.png'")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    public void Bad_command_lines_are_refused_with_what_to_change(string line, string message)
    {
        var error = Assert.Throws<PlayerOptionsException>(() => PlayerOptions.Parse(line.Split(' ')));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_app_environment_puts_every_folder_under_the_data_folder()
    {
        var options = PlayerOptions.Parse(["--data-dir", "app", "--language", "French"]);

        var environment = PlayerHost.EnvironmentFor(options, "/srv/game");

        Assert.Equal(RuntimePlatform.Desktop, environment.Platform);
        Assert.Equal(SystemLanguage.French, environment.SystemLanguage);
        Assert.StartsWith("/srv/game/app/", environment.DataPath + "/");
        Assert.StartsWith("/srv/game/app/", environment.StreamingAssetsPath);
        Assert.StartsWith("/srv/game/app/", environment.PersistentDataPath);
        Assert.NotEqual(environment.DataPath, environment.PersistentDataPath);
    }

    [Fact]
    public void On_the_android_profile_the_app_data_is_an_app_archive_whose_assets_are_the_streaming_assets()
    {
        var options = PlayerOptions.Parse(["--data-dir", "app", "--platform", "android"]);

        var environment = PlayerHost.EnvironmentFor(options, "/srv/game");

        Assert.Equal(RuntimePlatform.Android, environment.Platform);
        Assert.Equal("/srv/game/app/Data/gameshell.apk", environment.DataPath);
        Assert.Equal("jar:file:///srv/game/app/Data/gameshell.apk!/assets", environment.StreamingAssetsPath);
        Assert.StartsWith("/srv/game/app/", environment.PersistentDataPath);
    }
}
