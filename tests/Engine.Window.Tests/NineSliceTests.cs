/*
 * Checks how NineSlice.Slice cuts a sprite into up to nine pieces, so that its borders keep their
 * size while the middle stretches. The theory checks piece count, covered area and border sizes
 * over many shapes, with AssertInside guarding the bounds. The next test pins exact source and
 * destination rectangles, and the last covers destinations without area.
 */
using Engine.Assets;
using Engine.UI;
using Engine.Window.Layout;

namespace Engine.Window.Tests;

public class NineSliceTests
{
    /// <summary>
    /// Starts at x 32 rather than 0, so a piece cut without adding the sprite's own position falls
    /// outside and is noticed.
    /// </summary>
    private static readonly Rect Source = new(32, 0, 32, 32);

    [Theory]
    // border L, B, R, T | destination W, H | pieces | drawn left, right, top, bottom border sizes
    [InlineData(12, 12, 12, 12, 640, 48, 9, 12, 12, 12, 12)]
    [InlineData(4, 2, 8, 6, 100, 40, 9, 4, 8, 6, 2)]
    // narrower than both borders: they shrink in proportion and the centre column vanishes
    [InlineData(12, 12, 12, 12, 12, 48, 6, 6, 6, 12, 12)]
    [InlineData(12, 12, 12, 12, 200, 18, 6, 12, 12, 9, 9)]
    // borders on one axis only
    [InlineData(10, 0, 10, 0, 300, 20, 3, 10, 10, 0, 0)]
    // borders wider than the sprite are first cut down to the sprite
    [InlineData(20, 0, 20, 0, 32, 20, 2, 16, 16, 0, 0)]
    public void Pieces_tile_the_destination_with_borders_drawn_pixel_for_pixel(
        float left, float bottom, float right, float top, float width, float height,
        int expectedPieces, float drawnLeft, float drawnRight, float drawnTop, float drawnBottom)
    {
        var destination = new Rect(100, 200, width, height);
        // SpriteBorder takes left, bottom, right, top. With borders 12 and 12 in a width of 12,
        // both shrink to 6 and the centre gets 0, leaving 2 columns by 3 rows, 6 pieces.
        var pieces = NineSlice.Slice(Source, new SpriteBorder(left, bottom, right, top), destination);

        Assert.Equal(expectedPieces, pieces.Count);
        // A gap or an overlap on its own would change the summed area. The 3 is the number of
        // decimal places compared.
        Assert.Equal(width * height, pieces.Sum(p => p.Destination.Width * p.Destination.Height), 3);
        foreach (var piece in pieces)
        {
            AssertInside(piece.Destination, destination);
            AssertInside(piece.Source, Source);
        }

        var first = pieces[0];
        var last = pieces[^1];
        // A border of 0 yields no piece, so the first piece then belongs to the centre on that
        // axis. Its size is taken from itself there, which leaves only its position checked.
        Assert.Equal(new Rect(100, 200, drawnLeft == 0 ? first.Destination.Width : drawnLeft, drawnTop == 0 ? first.Destination.Height : drawnTop),
            first.Destination);
        if (drawnRight > 0)
        {
            // Pieces come row by row from the top left, so the last one touches the right and
            // bottom edges.
            Assert.Equal(destination.Right - drawnRight, last.Destination.X, 3);
        }

        if (drawnBottom > 0)
        {
            Assert.Equal(destination.Bottom - drawnBottom, last.Destination.Y, 3);
        }
    }

    [Fact]
    public void Top_border_is_cut_from_the_top_of_the_sprite_and_corners_keep_their_source()
    {
        var pieces = NineSlice.Slice(Source, new SpriteBorder(Left: 4, Bottom: 2, Right: 8, Top: 6), new Rect(0, 0, 100, 40));

        Assert.Equal(new SlicePiece(new Rect(32, 0, 4, 6), new Rect(0, 0, 4, 6)), pieces[0]);
        // Index 4 is the centre. Its source is 32 - 4 - 8 = 20 by 32 - 6 - 2 = 24, stretched to
        // 100 - 12 = 88 by 40 - 8 = 32.
        Assert.Equal(new SlicePiece(new Rect(36, 6, 20, 24), new Rect(4, 6, 88, 32)), pieces[4]);
        Assert.Equal(new SlicePiece(new Rect(56, 30, 8, 2), new Rect(92, 38, 8, 2)), pieces[8]);
    }

    [Theory]
    [InlineData(0, 48)]
    [InlineData(100, 0)]
    [InlineData(-5, 48)]
    public void An_empty_destination_draws_nothing(float width, float height) =>
        Assert.Empty(NineSlice.Slice(Source, new SpriteBorder(12, 12, 12, 12), new Rect(0, 0, width, height)));

    private static void AssertInside(Rect inner, Rect outer)
    {
        // Allows for float rounding when borders are shrunk in proportion.
        const float slack = 1e-3f;
        Assert.True(inner.X >= outer.X - slack && inner.Y >= outer.Y - slack
            && inner.Right <= outer.Right + slack && inner.Bottom <= outer.Bottom + slack, $"{inner} is not inside {outer}");
    }
}
