using Engine.Assets;
using Engine.UI;

namespace Engine.Window.Layout;

/// <summary>
/// Cuts a sprite region into up to nine pieces by its borders: corners keep their size, edges stretch
/// along one axis, the centre along both. One texture pixel of border covers one destination pixel.
/// </summary>
public static class NineSlice
{
    /// <summary>
    /// The pieces to draw, left to right and top to bottom, without the empty ones. When the
    /// destination is narrower (or shorter) than the two borders together, both borders shrink in
    /// proportion so that the image never overlaps itself.
    /// </summary>
    public static IReadOnlyList<SlicePiece> Slice(Rect source, SpriteBorder border, Rect destination)
    {
        var pieces = new List<SlicePiece>(9);
        if (source.Width <= 0 || source.Height <= 0 || destination.Width <= 0 || destination.Height <= 0)
        {
            return pieces;
        }

        var (sourceLeft, sourceRight) = Fit(border.Left, border.Right, source.Width);
        var (sourceTop, sourceBottom) = Fit(border.Top, border.Bottom, source.Height);
        var (destLeft, destRight) = Fit(sourceLeft, sourceRight, destination.Width);
        var (destTop, destBottom) = Fit(sourceTop, sourceBottom, destination.Height);

        var sourceColumns = Cuts(source.X, source.Width, sourceLeft, sourceRight);
        var sourceRows = Cuts(source.Y, source.Height, sourceTop, sourceBottom);
        var destColumns = Cuts(destination.X, destination.Width, destLeft, destRight);
        var destRows = Cuts(destination.Y, destination.Height, destTop, destBottom);

        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var from = Cell(sourceColumns, sourceRows, column, row);
                var to = Cell(destColumns, destRows, column, row);
                if (from.Width > 0 && from.Height > 0 && to.Width > 0 && to.Height > 0)
                {
                    pieces.Add(new SlicePiece(from, to));
                }
            }
        }

        return pieces;
    }

    /// <summary>Two borders clamped to be non-negative and scaled down together to fit a length.</summary>
    private static (float First, float Second) Fit(float first, float second, float length)
    {
        first = MathF.Max(first, 0);
        second = MathF.Max(second, 0);
        var sum = first + second;
        if (sum <= length || sum == 0)
        {
            return (first, second);
        }

        var factor = length / sum;
        return (first * factor, second * factor);
    }

    private static float[] Cuts(float start, float length, float first, float second) =>
        [start, start + first, start + length - second, start + length];

    private static Rect Cell(float[] columns, float[] rows, int column, int row) =>
        new(columns[column], rows[row], columns[column + 1] - columns[column], rows[row + 1] - rows[row]);
}
