using Engine.Scene;
using Engine.UI;
using QUARVEL.HotUpdate;

namespace Launcher.Tests.Loading;

public sealed class BootSceneTests
{
    [Fact]
    public void The_boot_scene_has_the_loading_screen_with_its_five_elements_and_the_launcher_object()
    {
        using var app = new LoadingScreenApp(withBundle: false);
        var ctrl = app.BuildScene();

        Assert.Same(ctrl, SceneObject.Find("UIRoot/ViewRoot/MainUILoading")!.GetComponent<HotUpdateCtrl>());
        Assert.NotNull(SceneObject.Find("HotUpdateLauncher")!.GetComponent<HotUpdateLauncher>());
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), UILayout.CanvasOf(ctrl.SceneObject)!.ReferenceSize);
        Assert.All(new Component[] { ctrl.bg, ctrl.logo, ctrl.des, ctrl.loadBg, ctrl.loadImg },
            element => Assert.StartsWith("UIRoot/ViewRoot/MainUILoading/", element.SceneObject.Path));
        Assert.Same(ctrl.loadBg.SceneObject.Parent, ctrl.des.SceneObject.Parent);
    }

    [Fact]
    public void The_elements_are_laid_out_top_to_bottom_on_the_portrait_canvas_with_room_for_a_full_bar()
    {
        using var app = new LoadingScreenApp(withBundle: false);
        var ctrl = app.BuildScene();
        var canvas = new Rect(0, 0, 1080, 1920);
        var background = UILayout.RectOf(ctrl.bg.SceneObject);
        var logo = UILayout.RectOf(ctrl.logo.SceneObject);
        var line = UILayout.RectOf(ctrl.des.SceneObject);
        var bar = UILayout.RectOf(ctrl.loadBg.SceneObject);

        Assert.Equal(canvas, background);
        Assert.All(new[] { logo, line, bar }, rect => Assert.True(Inside(rect, canvas), rect.ToString()));
        Assert.True(logo.Bottom <= line.Y && line.Bottom <= bar.Y, $"logo {logo}, line {line}, bar {bar}");
        Assert.Equal(540, logo.X + logo.Width / 2);
        Assert.Equal(540, bar.X + bar.Width / 2);

        // Empty and full, the fill grows from the bar's left inset and stays inside the bar.
        foreach (var progress in new[] { 0, 100 })
        {
            ctrl.InitLanguage();
            ctrl.RefreshDllProgressText(progress, "GameMain");
            var fill = UILayout.RectOf(ctrl.loadImg.SceneObject);
            Assert.True(Inside(fill, bar), $"fill {fill} at {progress} %, bar {bar}");
            Assert.Equal(bar.X + BootSceneBuilder.BarInset, fill.X);
            Assert.Equal(bar.Y + bar.Height / 2, fill.Y + fill.Height / 2);
        }
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;
}
