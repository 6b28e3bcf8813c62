using Engine.Scene;
using Engine.UI;

namespace Engine.Window.Layout;

/// <summary>
/// Collects what the scene's UI draws this frame, without drawing it: every active canvas by
/// <see cref="UICanvas.SortOrder"/> (ties in creation order), and in each the enabled images and texts
/// of its active subtree, parents before children, components in the order they were added.
/// A canvas inside another canvas's subtree is drawn as a canvas of its own.
/// </summary>
public static class UIDrawList
{
    public static IReadOnlyList<CanvasDrawing> Collect()
    {
        var canvases = SceneGraph.Components.OfType<UICanvas>()
            .Where(IsShown)
            .OrderBy(c => c.SortOrder)
            .ToList();
        var drawings = new List<CanvasDrawing>(canvases.Count);
        foreach (var canvas in canvases)
        {
            var items = new List<UIDrawItem>();
            var root = canvas.SceneObject;
            Visit(root, new Rect(0, 0, canvas.ReferenceSize.X, canvas.ReferenceSize.Y), items, isRoot: true);
            drawings.Add(new CanvasDrawing(canvas, items));
        }

        return drawings;
    }

    private static bool IsShown(Component component) =>
        Component.IsAlive(component) && component.Enabled && !component.SceneObject.IsDestroyed
        && component.SceneObject.ActiveInHierarchy;

    private static void Visit(SceneObject sceneObject, Rect rect, List<UIDrawItem> items, bool isRoot)
    {
        if (!sceneObject.ActiveSelf || sceneObject.IsDestroyed)
        {
            return;
        }

        if (!isRoot)
        {
            if (sceneObject.GetComponent<UICanvas>() != null)
            {
                return;
            }

            var placement = sceneObject.GetComponent<UIRect>();
            if (placement != null)
            {
                rect = UILayout.Place(placement, rect);
            }
        }

        foreach (var component in sceneObject.Components)
        {
            if (component is (UIImage or UIText) && Component.IsAlive(component) && component.Enabled)
            {
                items.Add(new UIDrawItem(component, rect));
            }
        }

        foreach (var child in sceneObject.Children)
        {
            Visit(child, rect, items, isRoot: false);
        }
    }
}
