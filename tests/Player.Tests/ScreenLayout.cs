using Engine.Scene;
using Engine.UI;
using QUARVEL.HotUpdate;

namespace Player.Tests;

/// <summary>
/// Where the loading screen's and the game's elements lie on the 1080x1920 canvas and which picture
/// each shows, taken from an in-process boot of the same build the window test runs.
/// </summary>
internal sealed class ScreenLayout
{
    private readonly Dictionary<string, Element> elements;

    private ScreenLayout(Dictionary<string, Element> elements) => this.elements = elements;

    public Element this[string path] => elements[path];

    public const string Loading = BootSceneBuilder.RootName + "/" + BootSceneBuilder.ViewRootName + "/" + BootSceneBuilder.LoadingScreenName;

    /// <summary>An element's canvas rectangle, and its sprite's rectangle and texture when it shows one.</summary>
    public sealed record Element(Rect Canvas, Rect SpriteRect, int TextureWidth, byte[]? TextureRgba);

    public static ScreenLayout Capture()
    {
        using var shell = new ShellApp();
        BootSceneBuilder.Build();
        if (!shell.RunUntil(() => shell.Logs.Contains("GameMain: first screen ready")))
        {
            throw new InvalidOperationException("the in-process boot did not reach the game's first screen:\n" + string.Join("\n", shell.Logs.Messages));
        }

        string[] paths =
        [
            Loading + "/Bg", Loading + "/Logo", Loading + "/Progress/Des", Loading + "/Progress/LoadBg", Loading + "/Progress/LoadBg/LoadImg",
            "GameMain/Sky", "GameMain/Emblem", "GameMain/Title", "GameMain/Card",
            "GameMain/Card/Row0/Value", "GameMain/Card/Row1/Value", "GameMain/Card/Row2/Value",
        ];
        var captured = new Dictionary<string, Element>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var sceneObject = SceneObject.Find(path) ?? throw new InvalidOperationException($"no scene object {path}");
            var sprite = sceneObject.GetComponent<UIImage>()?.Sprite;
            captured[path] = new Element(UILayout.RectOf(sceneObject), sprite?.Rect ?? default, sprite?.Texture.Width ?? 0,
                sprite?.Texture.Rgba.ToArray());
        }

        return new ScreenLayout(captured);
    }
}
