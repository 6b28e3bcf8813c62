/*
 * Checks how a 1080x1920 canvas is fitted into a window: CanvasTransform.Fit picks one scale and
 * the centring offsets, and Apply carries canvas rectangles into window pixels.
 */
using System.Numerics;
using Engine.UI;
using Engine.Window.Layout;

namespace Engine.Window.Tests;

public class CanvasTransformTests
{
    [Theory]
    // window W, H | scale, offset X, Y
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 1920, 1f, 0, 0)]
    // landscape window: bars left and right
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0)]
    // taller than the canvas: bars above and below
    [InlineData(540, 1200, 0.5f, 0, 120)]
    public void Portrait_canvas_is_scaled_to_fit_and_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        // The smaller of the two ratios wins. For 1920x1080 that is 1080/1920 = 0.5625, so the
        // canvas is 607.5 wide and (1920 - 607.5) / 2 = 656.25 remains on either side.
        var transform = CanvasTransform.Fit(new Vector2(1080, 1920), width, height);

        Assert.Equal(new CanvasTransform(scale, offsetX, offsetY), transform);
        var canvas = transform.Apply(new Rect(0, 0, 1080, 1920));
        Assert.True(canvas.Width <= width + 1e-3 && canvas.Height <= height + 1e-3);
        Assert.True(Math.Abs(canvas.Width - width) < 1e-3 || Math.Abs(canvas.Height - height) < 1e-3, "one axis fills the window");
    }

    /// <summary>
    /// X is 10 * 0.5625 + 656.25 = 661.875; sizes are scaled but not offset, so 100 becomes 56.25.
    /// </summary>
    [Fact]
    public void Rectangles_map_by_scale_then_offset() =>
        Assert.Equal(new Rect(661.875f, 56.25f, 56.25f, 28.125f),
            CanvasTransform.Fit(new Vector2(1080, 1920), 1920, 1080).Apply(new Rect(10, 100, 100, 50)));

    [Fact]
    public void A_canvas_without_size_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => CanvasTransform.Fit(new Vector2(0, 1920), 540, 960));
}
