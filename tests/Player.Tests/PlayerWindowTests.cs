using Engine.Scene;
using Engine.UI;
using Engine.Window.Layout;
using Player.Scenes;
using TestSupport;

namespace Player.Tests;

/// <summary>The built player in a real window under Xvfb, judged by its screenshot.</summary>
public class PlayerWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gameshell-player-tests", Guid.NewGuid().ToString("N"));

    public PlayerWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_window_shows_the_bar_fill_and_every_status_line()
    {
        var shot = Path.Combine(folder, "shot.png");

        var result = PlayerProcess.Run(["--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(folder, "app")], underXvfb: true);

        Assert.True(result.ExitCode == 0, result.ToString());
        var png = PngImage.Read(shot);
        var (fill, bar, lines) = PlaceholderLayout();
        var transform = CanvasTransform.Fit(new System.Numerics.Vector2(1080, 1920), png.Width, png.Height);

        // Inside the fill only the fill's colour; in the bar beyond the fill, the bar's own colour.
        AssertColourAround(png, transform.Apply(fill), PlaceholderScene.FillColor);
        var emptyPart = new Rect(fill.Right + 40, bar.Y, bar.Right - fill.Right - 80, bar.Height);
        AssertColourAround(png, transform.Apply(emptyPart), PlaceholderScene.BarColor);

        for (var i = 0; i < lines.Count; i++)
        {
            var box = transform.Apply(lines[i]);
            var (textPixels, all) = Count(png, box, IsTextColoured);
            Assert.True(textPixels > all / 200, $"line {i} ({PlaceholderScene.StatusLines[i]}) shows {textPixels} text pixels of {all}");
            Assert.True(textPixels < all / 2, $"line {i} is filled ({textPixels} of {all}), not written");
        }

        // Between two lines there is only background.
        var gap = transform.Apply(new Rect(lines[0].X, lines[0].Bottom + 2, lines[0].Width, lines[1].Y - lines[0].Bottom - 4));
        Assert.Equal(0, Count(png, gap, IsTextColoured).Matching);
    }

    [Fact]
    public void Headless_run_exits_0_without_a_display()
    {
        var result = PlayerProcess.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(folder, "app")], environment: WithoutDisplay);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(Directory.Exists(Path.Combine(folder, "app")));
    }

    [Fact]
    public void Without_a_display_the_player_says_so_and_exits_3()
    {
        var result = PlayerProcess.Run(["--frames", "5", "--data-dir", Path.Combine(folder, "app")], environment: WithoutDisplay);

        Assert.True(result.ExitCode == 3, result.ToString());
        Assert.Contains("cannot open a window: No display", result.Errors);
        Assert.Contains("--headless", result.Errors);
    }

    [Fact]
    public void A_bad_option_exits_2_with_the_usage_line()
    {
        var result = PlayerProcess.Run(["--frames", "many"]);

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains("--frames needs a whole number above zero, got 'many'", result.Errors);
        Assert.Contains(PlayerOptions.Usage, result.Errors);
    }

    private static void WithoutDisplay(IDictionary<string, string?> environment)
    {
        environment.Remove("DISPLAY");
        environment.Remove("WAYLAND_DISPLAY");
    }

    /// <summary>Where the placeholder scene puts the fill, the bar and the lines, on the reference canvas.</summary>
    private static (Rect Fill, Rect Bar, List<Rect> Lines) PlaceholderLayout()
    {
        using var app = new TestApp();
        PlaceholderScene.Build();
        var root = $"{PlaceholderScene.RootName}/";
        var fill = UILayout.RectOf(SceneObject.Find(root + $"{PlaceholderScene.BarName}/{PlaceholderScene.FillName}")!);
        var bar = UILayout.RectOf(SceneObject.Find(root + PlaceholderScene.BarName)!);
        var lines = Enumerable.Range(0, PlaceholderScene.StatusLines.Count)
            .Select(i => UILayout.RectOf(SceneObject.Find(root + $"{PlaceholderScene.LinesName}/Line{i}")!))
            .ToList();
        return (fill, bar, lines);
    }

    private static bool IsTextColoured((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;

    private static void AssertColourAround(PngImage png, Rect rect, Color expected)
    {
        // The middle of the rectangle, clear of rounded corners and filtered edges.
        var (cx, cy) = ((int)(rect.X + rect.Width / 2), (int)(rect.Y + rect.Height / 2));
        for (var y = cy - 2; y <= cy + 2; y++)
        {
            for (var x = cx - 2; x <= cx + 2; x++)
            {
                var p = png.Pixel(x, y);
                Assert.True(Math.Abs(p.R - expected.R8) <= 3 && Math.Abs(p.G - expected.G8) <= 3 && Math.Abs(p.B - expected.B8) <= 3,
                    $"pixel {x},{y} is {p}, expected about {expected.R8},{expected.G8},{expected.B8}");
            }
        }
    }

    private static (int Matching, int All) Count(PngImage png, Rect rect, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int matching = 0, all = 0;
        for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
        {
            for (var x = (int)rect.X; x < (int)rect.Right; x++)
            {
                all++;
                if (test(png.Pixel(x, y)))
                {
                    matching++;
                }
            }
        }

        return (matching, all);
    }
}
