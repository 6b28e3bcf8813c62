/*
 * Checks what UIDrawList.Collect returns for a scene: one drawing per visible canvas, each holding
 * its elements in paint order with their final rectangles. The tests build small trees of scene
 * objects under a TestApp, collect, and compare. Collect takes no arguments and finds the canvases
 * itself, so a canvas left alive by another test would upset the counts. The tests cover layout
 * arithmetic, order and visibility, and the moment a destroyed element disappears.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Engine.Window.Layout;
using TestSupport;

namespace Engine.Window.Tests;

public class UIDrawListTests
{
    /// <summary>
    /// The rectangle's size is the anchor box plus Size. Its corner is the pivot's point within the
    /// anchor box, plus Position, minus pivot times size, with y growing downwards. In the last
    /// case the height is 0 + 64 and y is 1920 - 100 - 64 = 1756; in the stretched case the width
    /// is 1080 - 40 = 1040 and x is 540 - 520 = 20.
    /// </summary>
    [Theory]
    // anchor min X, Y | anchor max X, Y | pivot X, Y | position X, Y | size X, Y | expected rect on a 1080x1920 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 490, 935, 100, 50)]
    [InlineData(0, 0, 0, 0, 0, 0, 20, 30, 100, 50, 20, 30, 100, 50)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 100, 50, 970, 1860, 100, 50)]
    [InlineData(0.5f, 0, 0.5f, 0, 0.5f, 0, 0, 400, 1000, 90, 40, 400, 1000, 90)]
    // stretched: the anchor box plus the size, here an inset of 20 on every side
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40, 20, 20, 1040, 1880)]
    // stretched across, fixed height at the bottom
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, -100, 0, 64, 0, 1756, 1080, 64)]
    public void Element_rectangles_follow_anchors_pivot_position_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float width, float height)
    {
        using var app = new TestApp();
        var root = new SceneObject("UIRoot");
        root.AddComponent<UICanvas>();
        var element = new SceneObject("Element", root);
        var rect = element.AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.Position = new Vector2(posX, posY);
        rect.Size = new Vector2(sizeX, sizeY);
        element.AddComponent<UIImage>();

        var item = Assert.Single(Assert.Single(UIDrawList.Collect()).Items);

        Assert.Equal(new Rect(x, y, width, height), item.Rect);
        // UILayout.RectOf has to agree with the drawn rectangle, or code that asks for an
        // element's place would get a different answer from what is on screen.
        Assert.Equal(UILayout.RectOf(element), item.Rect);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_each_subtree_parents_first_skipping_hidden_elements()
    {
        using var app = new TestApp();
        var front = Canvas("Front", sortOrder: 5);
        var back = Canvas("Back", sortOrder: -1);
        // Its sort order lies between the other two, so if it were collected it would show up in
        // the middle of the list.
        var hiddenCanvas = Canvas("Hidden", sortOrder: 0);
        hiddenCanvas.SceneObject.SetActive(false);

        var panel = new SceneObject("Panel", back.SceneObject);
        panel.AddComponent<UIRect>().Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(400, 300), pivot: Vector2.Zero);
        var panelImage = panel.AddComponent<UIImage>();
        var label = new SceneObject("Label", panel);
        // Gets no UIRect on purpose, for the check on the parent's rectangle below.
        var labelText = label.AddComponent<UIText>();
        var off = new SceneObject("Off", panel);
        off.AddComponent<UIImage>();
        // Two ways to hide are covered: here the whole object is inactive, while below only the
        // image component is disabled on an active object.
        off.SetActive(false);
        var disabled = new SceneObject("Disabled", panel).AddComponent<UIImage>();
        disabled.Enabled = false;
        var frontImage = new SceneObject("Badge", front.SceneObject).AddComponent<UIImage>();
        // A canvas inside another is its own canvas, not part of its parent's drawing.
        var inner = new SceneObject("Inner", panel);
        var innerCanvas = inner.AddComponent<UICanvas>();
        innerCanvas.SortOrder = 10;
        var innerImage = new SceneObject("InnerImage", inner).AddComponent<UIImage>();

        var drawings = UIDrawList.Collect();

        // Ordered by -1, 5, 10. The nested canvas sorts on its own value and so comes after Front,
        // although its ancestor Back is drawn first.
        Assert.Equal([back, front, innerCanvas], drawings.Select(d => d.Canvas));
        Assert.Equal<Component>([panelImage, labelText], drawings[0].Items.Select(i => i.Element));
        // A child without a rectangle fills its parent.
        Assert.Equal(new Rect(100, 100, 400, 300), drawings[0].Items[1].Rect);
        Assert.Equal<Component>([frontImage], drawings[1].Items.Select(i => i.Element));
        // The inner canvas spans the full 1080x1920 rather than the 400x300 panel it sits in, and
        // its image, having no rectangle, fills it.
        Assert.Equal(new Rect(0, 0, 1080, 1920), Assert.Single(drawings[2].Items).Rect);
        Assert.Same(innerImage, drawings[2].Items[0].Element);
    }

    [Fact]
    public void Destroyed_elements_are_not_drawn_after_the_frame_that_destroys_them()
    {
        using var app = new TestApp();
        var canvas = Canvas("UIRoot", 0);
        var doomed = new SceneObject("Doomed", canvas.SceneObject);
        doomed.AddComponent<UIText>();

        // Destroy only takes effect when the frame ends, so the element is still collected until
        // Tick has run.
        SceneObject.Destroy(doomed);
        Assert.Single(Assert.Single(UIDrawList.Collect()).Items);
        app.Tick();
        // The canvas itself survives and still gives a drawing, now without items.
        Assert.Empty(Assert.Single(UIDrawList.Collect()).Items);
    }

    private static UICanvas Canvas(string name, int sortOrder)
    {
        var canvas = new SceneObject(name).AddComponent<UICanvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }
}
