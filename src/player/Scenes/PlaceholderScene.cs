/*
 * Builds a static scene tree in code, with its one texture painted in memory, so no asset file is
 * read here. Build makes a canvas root, hangs one text object per status line under a stretched
 * container, then adds a bar with its fill as a child. Both bar images come from CreateBarSprites,
 * which has PaintRoundedTile draw two tiles into one shared pixel buffer before the texture is
 * made from it.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Player.Scenes;

/// <summary>
/// Stand-in for the boot scene until the launcher exists: the loading screen's status line in each of
/// its eight languages and a nine-sliced progress bar, enough to judge the renderer by.
/// </summary>
public static class PlaceholderScene
{
    public const string RootName = "UIRoot";
    public const string LinesName = "StatusLines";
    public const string BarName = "ProgressBar";
    public const string FillName = "Fill";

    public const float LineTop = 420;
    public const float LineSpacing = 110;
    public const float LineFontSize = 60;

    public static readonly Color BackgroundColor = Color.FromBytes(22, 30, 46);
    public static readonly Color TextColor = Color.White;
    public static readonly Color BarColor = Color.FromBytes(58, 64, 82);
    public static readonly Color BarEdgeColor = Color.FromBytes(130, 140, 165);
    public static readonly Color FillColor = Color.FromBytes(255, 166, 38);

    /// <summary>The status line of each display language, in the order of their ids.</summary>
    public static readonly IReadOnlyList<string> StatusLines =
    [
        "检查更新...",
        "Checking for updates...",
        "Buscando actualizaciones...",
        "Verificando atualizações...",
        "アップデートを確認中...",
        "업데이트 확인 중...",
        "Auf Aktualisierungen prüfen...",
        "Recherche de mises à jour...",
    ];

    /// <summary>Tile size of the generated bar texture; each tile is one sprite.</summary>
    private const int Tile = 32;
    /// <summary>
    /// Must be at least the corner radius of 10 in PaintRoundedTile, or the curve would reach into
    /// the stretched part; 12 a side leaves 8 of the 32 pixels to stretch.
    /// </summary>
    private const float SliceBorder = 12;

    public static SceneObject Build()
    {
        var root = new SceneObject(RootName);
        var canvas = root.AddComponent<UICanvas>();
        canvas.ClearColor = BackgroundColor;

        var lines = new SceneObject(LinesName, root);
        lines.AddComponent<UIRect>().Stretch();
        for (var i = 0; i < StatusLines.Count; i++)
        {
            var line = new SceneObject($"Line{i}", lines);
            // Line i sits at 420 + i * 110, so the eighth is at 1190, short of the bar's 1400; a
            // spacing of 110 against a height of 90 leaves 20 between lines.
            line.AddComponent<UIRect>().Place(new Vector2(0.5f, 0), new Vector2(0, LineTop + i * LineSpacing), new Vector2(1000, 90));
            var text = line.AddComponent<UIText>();
            text.Text = StatusLines[i];
            text.FontSize = LineFontSize;
            text.Color = TextColor;
        }

        var (barSprite, fillSprite) = CreateBarSprites();
        var bar = new SceneObject(BarName, root);
        bar.AddComponent<UIRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 1400), new Vector2(1040, 64));
        var barImage = bar.AddComponent<UIImage>();
        barImage.Sprite = barSprite;
        barImage.Mode = ImageMode.Sliced;

        var fill = new SceneObject(FillName, bar);
        // Placed relative to the bar and pivoted on its own left edge, so a change of width moves
        // only the right end. The height of 48 in the bar's 64 leaves 8 above and below, matching
        // the left inset of 8.
        fill.AddComponent<UIRect>().Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(660, 48), pivot: new Vector2(0, 0.5f));
        var fillImage = fill.AddComponent<UIImage>();
        fillImage.Sprite = fillSprite;
        fillImage.Mode = ImageMode.Sliced;
        return root;
    }

    /// <summary>A two-tile picture: the bar's rounded frame on the left, the fill on the right.</summary>
    private static (Sprite Bar, Sprite Fill) CreateBarSprites()
    {
        var rgba = new byte[Tile * 2 * Tile * 4];
        // The second argument is a column in pixels, not bytes: 0 paints the left tile and Tile
        // the right one.
        PaintRoundedTile(rgba, 0, BarColor, BarEdgeColor, edge: 3);
        PaintRoundedTile(rgba, Tile, FillColor, FillColor, edge: 0);
        var texture = new Texture2D("PlaceholderBar", Tile * 2, Tile, rgba);
        var border = new SpriteBorder(SliceBorder, SliceBorder, SliceBorder, SliceBorder);
        var centre = new Vector2(0.5f, 0.5f);
        return (new Sprite("bar_background", texture, new Rect(0, 0, Tile, Tile), centre, border),
            new Sprite("bar_fill", texture, new Rect(Tile, 0, Tile, Tile), centre, border));
    }

    private static void PaintRoundedTile(byte[] rgba, int left, Color inside, Color edgeColor, int edge)
    {
        const float radius = 10;
        for (var y = 0; y < Tile; y++)
        {
            for (var x = 0; x < Tile; x++)
            {
                // Distance outside the rounded rectangle, measured from pixel centres.
                var dx = MathF.Max(MathF.Max(radius - (x + 0.5f), x + 0.5f - (Tile - radius)), 0);
                var dy = MathF.Max(MathF.Max(radius - (y + 0.5f), y + 0.5f - (Tile - radius)), 0);
                // Positive inside the shape and negative outside. On a straight side the outermost
                // pixel has 10 - 9.5 = 0.5, so an edge of 3 colours the pixels at 0.5, 1.5 and
                // 2.5; the very corner has about 10 - 13.4 = -3.4 and gets alpha 0.
                var depth = radius - MathF.Sqrt(dx * dx + dy * dy);
                var coverage = Math.Clamp(depth + 0.5f, 0, 1);
                var color = depth < edge ? edgeColor : inside;
                // A row spans both tiles, hence Tile * 2: the fill tile's first pixel in row 1 is
                // at (64 + 32) * 4 = 384.
                var at = (y * Tile * 2 + left + x) * 4;
                rgba[at] = color.R8;
                rgba[at + 1] = color.G8;
                rgba[at + 2] = color.B8;
                // Coverage goes into alpha alone; the colour stays unscaled even where alpha is 0.
                rgba[at + 3] = (byte)MathF.Round(coverage * 255);
            }
        }
    }
}
