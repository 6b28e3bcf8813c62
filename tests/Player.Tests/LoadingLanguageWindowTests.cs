using System.Numerics;
using Engine.UI;
using Engine.Window.Layout;
using QUARVEL.HotUpdate;

namespace Player.Tests;

/// <summary>
/// The loading screen's status line in each display language, drawn by the built player in a window
/// under Xvfb: the line must be written with the UI font's own glyphs, so its ink spans about the width
/// the font gives the expected line (a character the font is not loaded with is drawn as a narrow "?").
/// </summary>
public class LoadingLanguageWindowTests : IDisposable
{
    /// <summary>The line's frame: no CDN answers, so the screen shows the first line until the configuration times out.</summary>
    private const string Frames = "30";

    private static readonly Lazy<ScreenLayout> Layout = new(ScreenLayout.Capture);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gameshell-player-tests", Guid.NewGuid().ToString("N"));

    public LoadingLanguageWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>One system language for each display language, and its status line.</summary>
    public static TheoryData<string, string> Languages => new()
    {
        { "ChineseSimplified", "检查更新..." },
        { "English", "Checking for updates..." },
        { "Spanish", "Buscando actualizaciones..." },
        { "Portuguese", "Verificando atualizações..." },
        { "Japanese", "アップデートを確認中..." },
        { "Korean", "업데이트 확인 중..." },
        { "German", "Auf Aktualisierungen prüfen..." },
        { "French", "Recherche de mises à jour..." },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_status_line_is_written_in_the_display_language_with_the_fonts_own_glyphs(string language, string line)
    {
        var shotPath = Path.Combine(folder, "shot.png");
        var result = PlayerProcess.RunInWindow(["--language", language, "--cdn", "http://127.0.0.1:1", "--frames", Frames,
            "--screenshot", shotPath, "--data-dir", Path.Combine(folder, "app")]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains($"language {language},", result.Output);

        var shot = PngImage.Read(shotPath);
        var transform = CanvasTransform.Fit(BootSceneBuilder.CanvasSize, shot.Width, shot.Height);
        var box = transform.Apply(Layout.Value[ScreenLayout.Loading + "/Progress/Des"].Canvas);
        var expected = BundledFontMeasure.Width(line, Math.Max(1, (int)MathF.Round(BootSceneBuilder.LineFontSize * transform.Scale)));
        var ink = Ink.Find(shot, box, Layout.Value[ScreenLayout.Loading + "/Bg"], transform);
        var what = $"\"{line}\" (measured {expected:0} px wide): ink over columns {ink.Left}..{ink.Right} of {box}, {ink.Columns} columns with ink";

        Assert.True(ink.Columns > 0, $"no text in the status line's box for {what}");
        // The ink lies inside the advances, short by the side bearings of the first and last glyph.
        Assert.True(ink.Width >= 0.85f * expected && ink.Width <= 1.05f * expected + 2, $"ink {ink.Width} px wide for {what}");
        Assert.True(Math.Abs(ink.Centre - (box.X + box.Width / 2)) <= 0.05f * expected + 2, $"the line is not centred in its box: {what}");
        // Glyphs side by side, not a few stray pixels far apart.
        Assert.True(ink.Columns >= 0.4f * ink.Width, $"the ink is too sparse for a line of text: {what}");
    }

    /// <summary>The columns of the window where light glyph pixels lie in a box, over a background that is not light there.</summary>
    private readonly record struct Ink(int Left, int Right, int Columns)
    {
        public int Width => Columns == 0 ? 0 : Right - Left + 1;

        public float Centre => (Left + Right + 1) / 2f;

        public static Ink Find(PngImage shot, Rect box, ScreenLayout.Element background, CanvasTransform transform)
        {
            int left = int.MaxValue, right = int.MinValue, columns = 0;
            for (var x = Math.Max(0, (int)box.X); x < Math.Min(shot.Width, (int)MathF.Ceiling(box.Right)); x++)
            {
                var inked = false;
                for (var y = Math.Max(0, (int)box.Y); y < Math.Min(shot.Height, (int)MathF.Ceiling(box.Bottom)) && !inked; y++)
                {
                    var p = shot.Pixel(x, y);
                    inked = IsLight(p.R, p.G, p.B) && !LightBehind(background, transform, x, y);
                }

                if (inked)
                {
                    (left, right, columns) = (Math.Min(left, x), Math.Max(right, x), columns + 1);
                }
            }

            return new Ink(left, right, columns);
        }

        private static bool IsLight(int r, int g, int b) => r > 190 && g > 190 && b > 190;

        /// <summary>Whether the background picture has a light texel around the window pixel (a star, say).</summary>
        private static bool LightBehind(ScreenLayout.Element background, CanvasTransform transform, int x, int y)
        {
            if (background.TextureRgba is not { } rgba)
            {
                return false;
            }

            var height = rgba.Length / 4 / background.TextureWidth;
            var canvas = new Vector2((x + 0.5f - transform.OffsetX) / transform.Scale, (y + 0.5f - transform.OffsetY) / transform.Scale);
            var sprite = background.SpriteRect;
            var tx = (int)(sprite.X + (canvas.X - background.Canvas.X) / background.Canvas.Width * sprite.Width);
            var ty = (int)(sprite.Y + (canvas.Y - background.Canvas.Y) / background.Canvas.Height * sprite.Height);
            var reach = (int)MathF.Ceiling(sprite.Width / (background.Canvas.Width * transform.Scale)) + 1;
            for (var dy = -reach; dy <= reach; dy++)
            {
                for (var dx = -reach; dx <= reach; dx++)
                {
                    var at = (Math.Clamp(ty + dy, 0, height - 1) * background.TextureWidth + Math.Clamp(tx + dx, 0, background.TextureWidth - 1)) * 4;
                    if (IsLight(rgba[at], rgba[at + 1], rgba[at + 2]))
                    {
                        return true;
                    }
                }
            }

            return false;
        }
    }
}
