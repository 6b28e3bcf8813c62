using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace QUARVEL.HotUpdate;

/// <summary>
/// Builds the boot scene: the loading screen "UIRoot/ViewRoot/MainUILoading" with its five elements on
/// the portrait 1080×1920 canvas, and the "HotUpdateLauncher" object. The boot begins with the first frame.
/// </summary>
public static class BootSceneBuilder
{
    public const string RootName = "UIRoot";
    public const string ViewRootName = "ViewRoot";
    public const string LoadingScreenName = "MainUILoading";

    /// <summary>The group of the status line and the bar, hidden until the pictures are loaded.</summary>
    public const string ProgressGroupName = "Progress";

    public static readonly Vector2 CanvasSize = new(1080, 1920);

    /// <summary>The canvas colour behind the background picture: the picture's own top colour.</summary>
    public static readonly Color CanvasColor = Color.FromBytes(12, 14, 44);

    public static readonly Color TextColor = Color.FromBytes(235, 242, 255);

    public const float LogoCentreY = 700;
    public const float LogoSize = 480;
    public const float LineCentreY = 1480;
    public const float LineFontSize = 48;
    public const float BarCentreY = 1580;
    public const float BarHeight = 64;
    public const float FillHeight = 48;

    /// <summary>Space between the bar's frame and its fill, on each side.</summary>
    public const float BarInset = 8;

    /// <summary>Builds both objects of the boot scene and returns the loading screen's component.</summary>
    public static HotUpdateCtrl Build()
    {
        var root = new SceneObject(RootName);
        var canvas = root.AddComponent<UICanvas>();
        canvas.ReferenceSize = CanvasSize;
        canvas.ClearColor = CanvasColor;

        var viewRoot = Child(ViewRootName, root);
        viewRoot.AddComponent<UIRect>().Stretch();
        var screen = Child(LoadingScreenName, viewRoot);
        screen.AddComponent<UIRect>().Stretch();
        var ctrl = screen.AddComponent<HotUpdateCtrl>();

        // Background and logo stay clear until the bundle gives them their pictures.
        var bg = Child("Bg", screen);
        bg.AddComponent<UIRect>().Stretch();
        ctrl.bg = Image(bg, Color.Clear);

        var logo = Child("Logo", screen);
        logo.AddComponent<UIRect>().Place(new Vector2(0.5f, 0), new Vector2(0, LogoCentreY), new Vector2(LogoSize, LogoSize));
        ctrl.logo = Image(logo, Color.Clear);

        var progress = Child(ProgressGroupName, screen);
        progress.AddComponent<UIRect>().Stretch();
        progress.SetActive(false);

        var line = Child("Des", progress);
        line.AddComponent<UIRect>().Place(new Vector2(0.5f, 0), new Vector2(0, LineCentreY), new Vector2(CanvasSize.X - 80, 80));
        var text = line.AddComponent<UIText>();
        text.FontSize = LineFontSize;
        text.Color = TextColor;
        text.Alignment = TextAlignment.Center;
        ctrl.des = text;

        var barWidth = HotUpdateCtrl.FullBarWidth + 2 * BarInset;
        var bar = Child("LoadBg", progress);
        bar.AddComponent<UIRect>().Place(new Vector2(0.5f, 0), new Vector2(0, BarCentreY), new Vector2(barWidth, BarHeight));
        ctrl.loadBg = Image(bar, Color.White);

        // The fill grows to the right from the frame's left inset.
        var fill = Child("LoadImg", bar);
        fill.AddComponent<UIRect>().Place(new Vector2(0, 0.5f), new Vector2(BarInset, 0),
            new Vector2(HotUpdateCtrl.MinBarWidth, FillHeight), pivot: new Vector2(0, 0.5f));
        ctrl.loadImg = Image(fill, Color.White);

        var launcher = new SceneObject(HotUpdateLauncher.SceneObjectName);
        launcher.AddComponent<HotUpdateLauncher>();
        return ctrl;
    }

    private static SceneObject Child(string name, SceneObject parent) => new(name, parent);

    private static UIImage Image(SceneObject sceneObject, Color color)
    {
        var image = sceneObject.AddComponent<UIImage>();
        image.Color = color;
        return image;
    }
}
