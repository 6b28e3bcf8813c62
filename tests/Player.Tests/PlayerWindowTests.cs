using System.Numerics;
using Engine.UI;
using Engine.Window.Layout;

namespace Player.Tests;

/// <summary>The built player in a real window under Xvfb, judged by its screenshots, and its exit codes.</summary>
public class PlayerWindowTests : IDisposable
{
    /// <summary>Largest mean difference, per colour channel, between a drawn picture and its sprite.</summary>
    private const double SameDrawing = 18;

    private static readonly Lazy<ScreenLayout> Layout = new(ScreenLayout.Capture);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gameshell-player-tests", Guid.NewGuid().ToString("N"));

    public PlayerWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void While_the_game_loads_the_window_shows_the_loading_screen_background_logo_status_line_and_bar()
    {
        var shot = Screenshot(frames: 20);
        var layout = Layout.Value;
        const string screen = ScreenLayout.Loading;

        AssertDrawn(shot, layout[screen + "/Bg"], new Rect(0, 0, 1, 1));
        AssertDrawn(shot, layout[screen + "/Logo"], new Rect(0.2f, 0.2f, 0.6f, 0.6f));
        AssertWritten(shot, layout[screen + "/Progress/Des"], "the status line");
        AssertCentreDrawn(shot, layout[screen + "/Progress/LoadBg/LoadImg"], "the bar's fill");
        var bar = layout[screen + "/Progress/LoadBg"];
        AssertCentreDrawn(shot, bar with { Canvas = bar.Canvas with { X = bar.Canvas.X + bar.Canvas.Width * 0.6f, Width = bar.Canvas.Width * 0.3f } },
            "the bar's empty part");
        Assert.True(Difference(shot, layout["GameMain/Emblem"], new Rect(0.3f, 0.3f, 0.4f, 0.4f)) > 3 * SameDrawing,
            "the game's emblem shows through the loading screen");
    }

    [Fact]
    public void Once_booted_the_window_shows_the_games_first_screen_from_its_own_bundle()
    {
        var shot = Screenshot(frames: int.Parse(PlayerBootTests.WithoutCdnFrames) + 60);
        var layout = Layout.Value;

        // The sky's upper corners, clear of the emblem's glow.
        AssertDrawn(shot, layout["GameMain/Sky"], new Rect(0, 0, 0.18f, 0.15f));
        AssertDrawn(shot, layout["GameMain/Sky"], new Rect(0.82f, 0, 0.18f, 0.15f));
        AssertDrawn(shot, layout["GameMain/Emblem"], new Rect(0.25f, 0.25f, 0.5f, 0.5f));
        AssertWritten(shot, layout["GameMain/Title"], "the title");
        for (var row = 0; row < 3; row++)
        {
            AssertWritten(shot, layout[$"GameMain/Card/Row{row}/Value"], $"row {row} of the card");
        }

        Assert.True(Difference(shot, layout[ScreenLayout.Loading + "/Logo"], new Rect(0.3f, 0.3f, 0.4f, 0.4f)) > 3 * SameDrawing,
            "the loading screen's logo is still there");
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
    public void A_screenshot_that_cannot_be_written_exits_1_and_leaves_no_temporary_file()
    {
        // The target is a folder: the picture cannot be moved into place.
        var target = Path.Combine(folder, "shot-folder");
        Directory.CreateDirectory(target);

        var result = PlayerProcess.RunInWindow(["--frames", "5", "--screenshot", target, "--data-dir", Path.Combine(folder, "app")]);

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("Could not write the screenshot " + target, result.Errors);
        Assert.Empty(Directory.GetFiles(folder, "shot-folder*"));
    }

    [Theory]
    [InlineData("--frames", "many", "--frames needs a whole number above zero, got 'many'")]
    [InlineData("--data-dir", "", "--data-dir needs a value, got an empty one")]
    public void A_bad_option_exits_2_with_the_usage_line(string option, string value, string message)
    {
        var result = PlayerProcess.Run([option, value]);

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains(message, result.Errors);
        Assert.Contains(PlayerOptions.Usage, result.Errors);
    }

    private static void WithoutDisplay(IDictionary<string, string?> environment)
    {
        environment.Remove("DISPLAY");
        environment.Remove("WAYLAND_DISPLAY");
    }

    /// <summary>Runs the player in a window for some frames and reads the last frame it wrote.</summary>
    private PngImage Screenshot(int frames)
    {
        var shot = Path.Combine(folder, $"shot-{frames}.png");
        var result = PlayerProcess.RunInWindow(["--frames", frames.ToString(), "--screenshot", shot, "--data-dir", Path.Combine(folder, "app")]);
        Assert.True(result.ExitCode == 0, result.ToString());
        return PngImage.Read(shot);
    }

    private static void AssertDrawn(PngImage shot, ScreenLayout.Element element, Rect part)
    {
        var difference = Difference(shot, element, part);
        Assert.True(difference <= SameDrawing, $"the window differs from the sprite by {difference:0.0} a channel in {part} of {element.Canvas}");
    }

    /// <summary>The middle of a nine-sliced picture shows its sprite's middle.</summary>
    private static void AssertCentreDrawn(PngImage shot, ScreenLayout.Element element, string what)
    {
        var window = ToWindow(shot, element.Canvas);
        var drawn = shot.Pixel((int)(window.X + window.Width / 2), (int)(window.Y + window.Height / 2));
        var expected = Texel(element, element.SpriteRect.X + element.SpriteRect.Width / 2, element.SpriteRect.Y + element.SpriteRect.Height / 2, 1);
        var difference = (Math.Abs(drawn.R - expected.R) + Math.Abs(drawn.G - expected.G) + Math.Abs(drawn.B - expected.B)) / 3.0;
        Assert.True(difference <= SameDrawing, $"{what}: drawn {drawn}, the sprite's middle is {expected}");
    }

    /// <summary>Light text pixels cover part, not all, of the element.</summary>
    private static void AssertWritten(PngImage shot, ScreenLayout.Element element, string what)
    {
        var window = ToWindow(shot, element.Canvas);
        int light = 0, all = 0;
        for (var y = (int)window.Y; y < (int)window.Bottom; y++)
        {
            for (var x = (int)window.X; x < (int)window.Right; x++)
            {
                var p = shot.Pixel(x, y);
                all++;
                light += p.R > 190 && p.G > 190 && p.B > 190 ? 1 : 0;
            }
        }

        Assert.True(light > all / 100 && light < all / 2, $"{what} has {light} light pixels of {all}");
    }

    /// <summary>
    /// Mean difference a colour channel between the window and the element's sprite over a grid of points
    /// in <paramref name="part"/> (fractions of the element), skipping points where the sprite is not opaque.
    /// </summary>
    private static double Difference(PngImage shot, ScreenLayout.Element element, Rect part)
    {
        const int grid = 16;
        var window = ToWindow(shot, element.Canvas);
        var footprint = Math.Max(1, (int)MathF.Round(element.SpriteRect.Width / window.Width));
        double total = 0;
        var samples = 0;
        for (var gy = 0; gy < grid; gy++)
        {
            for (var gx = 0; gx < grid; gx++)
            {
                var fx = part.X + part.Width * (gx + 0.5f) / grid;
                var fy = part.Y + part.Height * (gy + 0.5f) / grid;
                var expected = Texel(element, element.SpriteRect.X + fx * element.SpriteRect.Width, element.SpriteRect.Y + fy * element.SpriteRect.Height, footprint);
                if (expected.A < 250)
                {
                    continue;
                }

                var drawn = shot.Pixel(Math.Min((int)(window.X + fx * window.Width), shot.Width - 1), Math.Min((int)(window.Y + fy * window.Height), shot.Height - 1));
                total += (Math.Abs(drawn.R - expected.R) + Math.Abs(drawn.G - expected.G) + Math.Abs(drawn.B - expected.B)) / 3.0;
                samples++;
            }
        }

        Assert.True(samples > grid * grid / 4, $"too few opaque points of the sprite in {part}");
        return total / samples;
    }

    /// <summary>The sprite's texture averaged over a square of <paramref name="footprint"/> texels around a point.</summary>
    private static (double R, double G, double B, double A) Texel(ScreenLayout.Element element, float x, float y, int footprint)
    {
        var rgba = element.TextureRgba ?? throw new InvalidOperationException($"the element at {element.Canvas} shows no sprite");
        var height = rgba.Length / 4 / element.TextureWidth;
        double r = 0, g = 0, b = 0, a = 0;
        var count = 0;
        for (var dy = 0; dy < footprint; dy++)
        {
            for (var dx = 0; dx < footprint; dx++)
            {
                var tx = Math.Clamp((int)(x - footprint / 2f + dx), 0, element.TextureWidth - 1);
                var ty = Math.Clamp((int)(y - footprint / 2f + dy), 0, height - 1);
                var at = (ty * element.TextureWidth + tx) * 4;
                (r, g, b, a) = (r + rgba[at], g + rgba[at + 1], b + rgba[at + 2], a + rgba[at + 3]);
                count++;
            }
        }

        return (r / count, g / count, b / count, a / count);
    }

    private static Rect ToWindow(PngImage shot, Rect canvas) =>
        CanvasTransform.Fit(new Vector2(1080, 1920), shot.Width, shot.Height).Apply(canvas);
}
