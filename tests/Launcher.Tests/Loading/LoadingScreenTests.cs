using BundleBuild;
using Engine.App;
using Engine.Assets;
using Engine.Frames;
using Engine.Logging;
using Engine.Scene;
using Engine.UI;
using QUARVEL.HotUpdate;

namespace Launcher.Tests.Loading;

public sealed class LoadingScreenTests
{
    [Theory]
    [InlineData(RuntimePlatform.Desktop, "desktop-device")]
    [InlineData(RuntimePlatform.Android, LoadingScreenApp.AndroidDeviceId)]
    public void The_screen_logs_the_device_shows_the_bundle_pictures_and_the_first_line_then_starts_the_launcher(
        RuntimePlatform profile, string deviceId)
    {
        // The content's four sprites plus one the screen does not know, which must change nothing.
        var description = LoadingScreenApp.ContentDescription();
        var texture = description.Bundles.Single().Assets.OfType<TextureSpec>().Single();
        texture.Sprites.Add(new SpriteSpec { Name = "loading_unused", Rect = new float[] { 0, 0, 16, 16 } });
        using var app = new LoadingScreenApp(profile, SystemLanguage.French, description);
        var ctrl = app.BuildScene();
        var progressGroup = ctrl.des.SceneObject.Parent!;
        Assert.False(progressGroup.ActiveSelf);

        app.App.Tick();
        Assert.Equal(1, app.App.Logs.Messages.Count(m => m == "你的设备ID：" + deviceId));
        Assert.Equal(7, ctrl.languageType);
        Assert.Equal("", ctrl.des.Text);

        app.RunToFirstLine();

        Assert.Equal("Recherche de mises à jour...", ctrl.des.Text);
        Assert.True(progressGroup.ActiveSelf);
        Assert.True(ctrl.loadBg.SceneObject.ActiveInHierarchy);
        Assert.Same(SceneObject.Find(HotUpdateLauncher.SceneObjectName)!.GetComponent<HotUpdateLauncher>(), HotUpdateCallBack.hotUpdateLauncher);
        Assert.Same(ctrl, app.Screen!.GetComponent<HotUpdateCtrl>());

        Assert.NotNull(ctrl.abObj);
        Assert.Equal("loadhotfix/loadhotfix.ab", ctrl.abObj!.Name);
        Assert.Equal(("loading_hotfix", Color.White), (ctrl.bg.Sprite!.Name, ctrl.bg.Color));
        Assert.Equal(("logo", Color.White), (ctrl.logo.Sprite!.Name, ctrl.logo.Color));
        Assert.Equal(("loading_jindudi", ImageMode.Sliced), (ctrl.loadBg.Sprite!.Name, ctrl.loadBg.Mode));
        Assert.Equal(("loading_jindudi1", ImageMode.Sliced), (ctrl.loadImg.Sprite!.Name, ctrl.loadImg.Mode));
        Assert.False(ctrl.loadBg.Sprite.Border.IsNone);
        Assert.False(ctrl.loadImg.Sprite.Border.IsNone);
        Assert.All(new[] { ctrl.bg, ctrl.logo, ctrl.loadBg, ctrl.loadImg }, image => Assert.Same(image.Sprite!.Texture, ctrl.bg.Sprite.Texture));
        Assert.Equal("LoadHotfixTex", ctrl.bg.Sprite.Texture.Name);
        Assert.Empty(app.App.Logs.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void The_screen_shows_progress_and_goes_with_its_bundle_one_second_of_frame_time_after_the_unload_starts()
    {
        using var app = new LoadingScreenApp(language: SystemLanguage.English);
        var ctrl = app.BuildScene();
        app.RunToFirstLine();
        var sprites = new[] { ctrl.bg.Sprite!, ctrl.logo.Sprite!, ctrl.loadBg.Sprite!, ctrl.loadImg.Sprite! };
        var screen = app.Screen!;

        ctrl.RefreshDllProgressText(37, "GameMain");
        Assert.Equal("Updating...(37%)", ctrl.des.Text);
        Assert.Equal(381.84f, ctrl.loadImg.GetComponent<UIRect>()!.Size.X);

        ctrl.OnHotUpdateFinish();
        app.App.RunFrames(9, 0.1f);
        Assert.False(screen.IsDestroyed);
        Assert.Contains(ctrl.abObj, LoadingScreenApp.LoadedBundles);
        Assert.All(sprites, sprite => Assert.True(Asset.IsAlive(sprite)));

        app.App.Tick(0.1f);
        Assert.True(screen.IsDestroyed);
        Assert.Null(SceneObject.Find(HotUpdateCallBack.LoadingScreenPath));
        Assert.NotNull(SceneObject.Find("UIRoot/ViewRoot"));
        Assert.Null(ctrl.abObj);
        Assert.Empty(LoadingScreenApp.LoadedBundles);
        Assert.All(sprites, sprite => Assert.False(Asset.IsAlive(sprite)));
        Assert.True(sprites[0].Texture.IsUnloaded);
    }

    public enum BrokenBundle
    {
        Missing,
        NotABundle,
        NotDescrambled,
    }

    [Theory]
    [InlineData(BrokenBundle.Missing)]
    [InlineData(BrokenBundle.NotABundle)]
    [InlineData(BrokenBundle.NotDescrambled)]
    public void Without_a_readable_bundle_the_screen_shows_its_first_line_without_pictures_and_the_boot_goes_on(BrokenBundle broken)
    {
        using var app = new LoadingScreenApp(language: SystemLanguage.Korean, withBundle: broken != BrokenBundle.Missing);
        switch (broken)
        {
            case BrokenBundle.NotABundle:
                File.WriteAllText(app.BundlePath!, "not a bundle");
                break;
            case BrokenBundle.NotDescrambled:
                // Descrambling a plain file scrambles it: the bundle header no longer reads.
                File.WriteAllBytes(app.BundlePath!, QVGameFramework.AssetHelper.PathTools.DecryptAB(File.ReadAllBytes(app.BundlePath!)));
                break;
        }

        var ctrl = app.BuildScene();
        app.RunToFirstLine();

        Assert.Equal("업데이트 확인 중...", ctrl.des.Text);
        Assert.True(ctrl.des.SceneObject.ActiveInHierarchy);
        Assert.Null(ctrl.abObj);
        Assert.Null(ctrl.bg.Sprite);
        Assert.Equal(Color.Clear, ctrl.bg.Color);
        Assert.Equal(Color.Clear, ctrl.logo.Color);
        // A bar without its pictures would be a plain block.
        Assert.False(ctrl.loadBg.SceneObject.ActiveInHierarchy);
        Assert.Contains(app.App.Logs.MessagesAt(LogLevel.Error),
            m => m.Contains("HotUpdateCtrl: no loading-screen pictures from " + HotUpdateCtrl.BundleUrl, StringComparison.Ordinal));

        // Progress and the removal work the same without pictures.
        ctrl.RefreshDllProgressText(100, "GameMain");
        Assert.Equal("업데이트 중...(100%)", ctrl.des.Text);
        ctrl.OnHotUpdateFinish();
        app.App.RunFrames(10, 0.1f);
        Assert.Null(app.Screen);
    }

    [Fact]
    public void A_bundle_without_the_bars_pictures_leaves_the_bar_hidden_instead_of_plain_blocks()
    {
        using var app = new LoadingScreenApp(language: SystemLanguage.English);
        var writer = new AssetBundleWriter("loadhotfix.ab");
        writer.AddText(new TextAsset("readme", "no pictures"u8.ToArray()));
        File.WriteAllBytes(app.BundlePath!, QVGameFramework.AssetHelper.PathTools.DecryptAB(writer.ToBytes()));

        var ctrl = app.BuildScene();
        app.RunToFirstLine();

        Assert.NotNull(ctrl.abObj);
        Assert.False(ctrl.loadBg.SceneObject.ActiveInHierarchy);
        Assert.True(ctrl.des.SceneObject.ActiveInHierarchy);
        Assert.Contains(app.App.Logs.MessagesAt(LogLevel.Error), m => m.Contains("lacks the bar's pictures", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_launcher_object_the_screen_shows_a_boot_error_and_logs_why()
    {
        using var app = new LoadingScreenApp();
        var ctrl = app.BuildScene();
        SceneObject.Destroy(SceneObject.Find(HotUpdateLauncher.SceneObjectName));

        Assert.True(app.App.WaitUntil(() => app.App.Logs.MessagesAt(LogLevel.Error).Count > 0));
        app.App.RunFrames(2);

        Assert.Null(HotUpdateCallBack.hotUpdateLauncher);
        Assert.Contains(app.App.Logs.MessagesAt(LogLevel.Error), m => m.Contains("\"HotUpdateLauncher\"", StringComparison.Ordinal));
        Assert.NotEqual("Checking for updates...", ctrl.des.Text);
        Assert.NotEqual(BootSceneBuilder.TextColor, ctrl.des.Color);
        Assert.True(ctrl.des.SceneObject.ActiveInHierarchy);
        Assert.False(ctrl.loadBg.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_boot_error_replaces_the_progress_line_and_hides_the_bar()
    {
        using var app = new LoadingScreenApp();
        var ctrl = app.BuildScene();
        app.RunToFirstLine();
        ctrl.RefreshDllProgressText(40, "GameMain");

        ctrl.ShowBootError("GameMain cannot be loaded.");

        Assert.Equal("GameMain cannot be loaded.", ctrl.des.Text);
        Assert.True(ctrl.des.SceneObject.ActiveInHierarchy);
        Assert.False(ctrl.loadBg.SceneObject.ActiveInHierarchy);
        Assert.NotNull(app.Screen);
    }
}
