using System.Collections;
using PropertyChangedEventArgs = System.ComponentModel.PropertyChangedEventArgs;
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Scene;
using Engine.UI;
using QUARVEL.HotUpdate;
using QVGameFramework.AssetHelper;

namespace GameMain;

/// <summary>
/// The game's first screen on a 1080x1920 portrait canvas: a night sky, the emblem, the title and a card
/// telling which copy runs, on which device, how long the boot took, and the player with this launch's number. Its pictures come from the
/// game's own bundle; until it is loaded (or if it cannot be) the screen shows plain colours.
/// </summary>
public sealed class FirstScreen : Component
{
    public const string RootName = "GameMain";
    public const string BundleFile = "gamemain";
    public const string BundleCell = "gamemain.ab";
    public const string TextureName = "GameMainTex";
    public const string AdAnswerName = "AdAnswer";

    /// <summary>Below the loading screen, which stays on top until it removes itself.</summary>
    public const int CanvasOrder = -10;

    private static readonly Color Night = Color.FromBytes(14, 16, 40);
    private static readonly Color Label = Color.FromBytes(255, 204, 120);
    private static readonly Color Soft = Color.FromBytes(206, 200, 240);

    private readonly Dictionary<string, UIImage> imagesBySprite = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (UIText Text, Func<FirstScreenModel, string> Read)> valuesByProperty = new(StringComparer.Ordinal);
    private FirstScreenModel model = new();
    private GameAds? ads;

    /// <summary>What the screen shows; its texts follow the model's changes.</summary>
    public FirstScreenModel Model => model;

    /// <summary>Builds the screen at once and starts loading its pictures.</summary>
    public static FirstScreen Open(GameBuild build, double bootSeconds)
    {
        var root = new SceneObject(RootName);
        var canvas = root.AddComponent<UICanvas>();
        canvas.ClearColor = Night;
        canvas.SortOrder = CanvasOrder;
        var screen = root.AddComponent<FirstScreen>();
        screen.Show(FirstScreenModel.For(build, HotUpdateManager.getDeviceID(), bootSeconds));
        var ads = GameAds.Open();
        var allowed = screen.ShowAdAnswer(ads);
        screen.StartRoutine(screen.LoadPictures());
        FirstScreenAd.Attach(root, ads, allowed);
        return screen;
    }

    /// <summary>Asks the ad policy before the interstitial and shows its answer under the card.</summary>
    private bool ShowAdAnswer(GameAds gameAds)
    {
        ads = gameAds;
        var allowed = gameAds.AskBeforeInterstitial();
        Line(SceneObject, AdAnswerName, "Interstitial: " + (allowed ? "allowed" : "skipped") + " by the ad rules",
            new Vector2(0, 1683), 1000, 34, Soft);
        return allowed;
    }

    // The policy polls the first interstitial eCPM once a second of frame time.
    protected override void Update() => ads?.Policy.Update();

    private void Show(FirstScreenModel shown)
    {
        model = shown;
        var root = SceneObject;
        Picture(root, "Sky", "sky", r => r.Stretch(), Color.FromBytes(28, 26, 70));
        Picture(root, "Glow", "glow", r => r.Place(Top, new Vector2(0, 560), new Vector2(980, 980)), new Color(1f, 0.62f, 0.42f, 0.32f));
        Picture(root, "Emblem", "emblem", r => r.Place(Top, new Vector2(0, 560), new Vector2(380, 380)), Color.White);
        Line(root, "Title", "GameMain", new Vector2(0, 860), 1000, 120, Color.White);
        Line(root, "Subtitle", "The sample hot-update game", new Vector2(0, 965), 1000, 46, Soft);

        var card = Picture(root, "Card", "card", r => r.Place(Top, new Vector2(0, 1330), new Vector2(920, 640)),
            new Color(0.07f, 0.06f, 0.18f, 0.74f));
        card.Mode = ImageMode.Sliced;
        Row(card.SceneObject, 0, "RUNNING COPY", nameof(FirstScreenModel.RunningCopy), m => m.RunningCopy);
        Row(card.SceneObject, 1, "DEVICE", nameof(FirstScreenModel.DeviceId), m => m.DeviceId);
        Row(card.SceneObject, 2, "BOOT TIME", nameof(FirstScreenModel.BootTime), m => m.BootTime);
        Row(card.SceneObject, 3, "PLAYER", nameof(FirstScreenModel.Player), m => m.Player);

        var footer = Picture(root, "Footer", "pill", r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(780, 88)),
            new Color(0.36f, 0.84f, 0.78f, 0.22f));
        footer.Mode = ImageMode.Sliced;
        var note = new SceneObject("Text", footer.SceneObject);
        note.AddComponent<UIRect>().Stretch();
        var noteText = note.AddComponent<UIText>();
        noteText.Text = "Loaded from bytes by the launcher";
        noteText.FontSize = 36;
        noteText.Color = Color.FromBytes(196, 246, 236);

        model.PropertyChanged += OnModelChanged;
    }

    private static Vector2 Top => new(0.5f, 0);

    /// <summary>The routine that loads the game's bundle through the framework and hands its sprites to the images.</summary>
    private IEnumerator LoadPictures()
    {
        var bundles = AssetBundleMgr.GetInstance();
        yield return bundles.LoadAssetBundlePack(BundleFile, BundleCell, null);
        var loader = bundles.GetSingleABLoader(BundleFile, BundleCell);
        if (loader == null)
        {
            Log.Error($"GameMain: the bundle {BundleFile}/{BundleCell} did not load; the first screen keeps plain colours.");
            yield break;
        }

        foreach (var (spriteName, image) in imagesBySprite)
        {
            var sprite = loader.LoadResourceFromAssetBundleSubAsset<Sprite>(TextureName, spriteName, false);
            if (sprite == null)
            {
                Log.Error($"GameMain: the bundle has no sprite '{spriteName}' in {TextureName}.");
                continue;
            }

            image.Sprite = sprite;
            if (spriteName == "sky")
            {
                // The picture brings its own colours; the plain stand-in colour was only for the wait.
                image.Color = Color.White;
            }
        }

        Log.Info("GameMain: first screen ready");
    }

    protected override void OnDestroyed() => model.PropertyChanged -= OnModelChanged;

    private void OnModelChanged(object? sender, PropertyChangedEventArgs e)
    {
        if (e.PropertyName != null && valuesByProperty.TryGetValue(e.PropertyName, out var value))
        {
            value.Text.Text = value.Read(model);
        }
    }

    private UIImage Picture(SceneObject parent, string name, string spriteName, Action<UIRect> place, Color color)
    {
        var element = new SceneObject(name, parent);
        place(element.AddComponent<UIRect>());
        var image = element.AddComponent<UIImage>();
        image.Color = color;
        imagesBySprite[spriteName] = image;
        return image;
    }

    private static UIText Line(SceneObject parent, string name, string text, Vector2 position, float width, float size, Color color,
        TextAlignment alignment = TextAlignment.Center)
    {
        var element = new SceneObject(name, parent);
        element.AddComponent<UIRect>().Place(Top, position, new Vector2(width, size * 1.3f));
        var line = element.AddComponent<UIText>();
        line.Text = text;
        line.FontSize = size;
        line.Color = color;
        line.Alignment = alignment;
        return line;
    }

    private void Row(SceneObject card, int index, string label, string property, Func<FirstScreenModel, string> read)
    {
        var row = new SceneObject($"Row{index}", card);
        row.AddComponent<UIRect>().Place(Top, new Vector2(0, 95 + index * 135), new Vector2(800, 140));
        Line(row, "Label", label, new Vector2(0, 30), 800, 32, Label, TextAlignment.Left);
        valuesByProperty[property] = (Line(row, "Value", read(model), new Vector2(0, 88), 800, 46, Color.White, TextAlignment.Left), read);
    }
}
