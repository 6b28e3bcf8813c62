using System.Numerics;
using Engine.UI;
using Engine.Window.Layout;
using Player.Tests;
using QUARVEL.HotUpdate;

namespace EndToEnd.Tests.MainJob;

/// <summary>
/// Reads the loading screen off a screenshot of the portrait canvas: how far the bar's fill reaches and
/// how wide the status line is written, from the places the boot scene gives them.
/// </summary>
internal sealed class LoadingShot
{
    private static readonly Vector2 Canvas = BootSceneBuilder.CanvasSize;

    // The bar is centred; its fill starts one inset inside its left edge and is centred on the bar's line.
    private static readonly float FillLeft = (Canvas.X - (HotUpdateCtrl.FullBarWidth + 2 * BootSceneBuilder.BarInset)) / 2 + BootSceneBuilder.BarInset;

    private readonly PngImage shot;
    private readonly CanvasTransform transform;

    public LoadingShot(PngImage shot)
    {
        this.shot = shot;
        transform = CanvasTransform.Fit(Canvas, shot.Width, shot.Height);
    }

    /// <summary>
    /// The fill's width in canvas units: along the bar's middle line, how far right the colour of the
    /// fill's start goes on (the fill has a vertical gradient only, so its middle line is one colour).
    /// </summary>
    public float FillWidth()
    {
        var start = Pixel(FillLeft + BootSceneBuilder.FillHeight / 2, BootSceneBuilder.BarCentreY);
        var width = BootSceneBuilder.FillHeight / 2;
        while (width < HotUpdateCtrl.FullBarWidth && Distance(Pixel(FillLeft + width + 2, BootSceneBuilder.BarCentreY), start) <= 24)
        {
            width += 2;
        }

        // The capsule's rounded end shades off over its last half height.
        return width + BootSceneBuilder.FillHeight / 4;
    }

    /// <summary>Canvas width between the first and the last column of the status line's box that hold light (text) pixels; 0 when none.</summary>
    public float LineWidth()
    {
        var box = transform.Apply(new Rect(40, BootSceneBuilder.LineCentreY - 40, Canvas.X - 80, 80));
        int first = -1, last = -1;
        for (var x = (int)box.X; x < (int)box.Right; x++)
        {
            for (var y = (int)box.Y; y < (int)box.Bottom; y++)
            {
                var p = shot.Pixel(x, y);
                if (p.R > 190 && p.G > 190 && p.B > 190)
                {
                    first = first < 0 ? x : first;
                    last = x;
                    break;
                }
            }
        }

        return first < 0 ? 0 : (last - first + 1) / transform.Scale;
    }

    /// <summary>Mean difference a colour channel between two shots of the same size over the canvas rows from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static double Difference(PngImage a, PngImage b, float top, float bottom)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var transform = CanvasTransform.Fit(Canvas, a.Width, a.Height);
        var box = transform.Apply(new Rect(0, top, Canvas.X, bottom - top));
        double total = 0;
        var count = 0;
        for (var y = (int)box.Y; y < (int)box.Bottom; y += 2)
        {
            for (var x = (int)box.X; x < (int)box.Right; x += 2)
            {
                total += Distance(a.Pixel(x, y), b.Pixel(x, y));
                count++;
            }
        }

        return total / count;
    }

    private (byte R, byte G, byte B, byte A) Pixel(float canvasX, float canvasY)
    {
        var at = transform.Apply(new Vector2(canvasX, canvasY));
        return shot.Pixel(Math.Clamp((int)at.X, 0, shot.Width - 1), Math.Clamp((int)at.Y, 0, shot.Height - 1));
    }

    private static double Distance((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / 3.0;
}
