/*
 * Checks where TextPlacement.Origin puts the top left corner of a measured line inside its box.
 */
using System.Numerics;
using Engine.UI;
using Engine.Window.Layout;

namespace Engine.Window.Tests;

public class TextPlacementTests
{
    /// <summary>
    /// Centred across: 100 + (500 - 200) / 2 = 250. Down, for each alignment: 100 + (90 - 40) / 2 =
    /// 125.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.Left, 100, 125)]
    [InlineData(TextAlignment.Center, 250, 125)]
    [InlineData(TextAlignment.Right, 400, 125)]
    public void Line_is_aligned_across_and_centred_down(TextAlignment alignment, float x, float y) =>
        Assert.Equal(new Vector2(x, y), TextPlacement.Origin(new Rect(100, 100, 500, 90), new Vector2(200, 40), alignment));

    /// <summary>
    /// The spare width is negative and is not clamped: 100 + (100 - 200) / 2 = 50.
    /// </summary>
    [Fact]
    public void A_line_wider_than_its_box_overflows_both_sides_when_centred() =>
        Assert.Equal(new Vector2(50, 0), TextPlacement.Origin(new Rect(100, 0, 100, 40), new Vector2(200, 40), TextAlignment.Center));
}
