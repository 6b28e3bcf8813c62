using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Computes where UI elements land on their canvas, in reference-canvas pixels.</summary>
public static class UILayout
{
    /// <summary>The canvas that holds the object, or null when it is outside any canvas.</summary>
    public static UICanvas? CanvasOf(SceneObject sceneObject)
    {
        for (var o = sceneObject; o != null; o = o.Parent)
        {
            var canvas = o.GetComponent<UICanvas>();
            if (canvas != null)
            {
                return canvas;
            }
        }

        return null;
    }

    /// <summary>The object's rectangle on its canvas. Objects without a <see cref="UIRect"/> fill their parent.</summary>
    public static Rect RectOf(SceneObject sceneObject)
    {
        var canvas = sceneObject.GetComponent<UICanvas>();
        if (canvas != null)
        {
            return new Rect(0, 0, canvas.ReferenceSize.X, canvas.ReferenceSize.Y);
        }

        var parentRect = sceneObject.Parent == null ? new Rect(0, 0, 1080, 1920) : RectOf(sceneObject.Parent);
        var rect = sceneObject.GetComponent<UIRect>();
        return rect == null ? parentRect : Place(rect, parentRect);
    }

    public static Rect Place(UIRect rect, Rect parent)
    {
        var anchorMin = new Vector2(parent.X + parent.Width * rect.AnchorMin.X, parent.Y + parent.Height * rect.AnchorMin.Y);
        var anchorMax = new Vector2(parent.X + parent.Width * rect.AnchorMax.X, parent.Y + parent.Height * rect.AnchorMax.Y);
        var size = anchorMax - anchorMin + rect.Size;
        var centreOfAnchors = (anchorMin + anchorMax) / 2 + rect.Position;
        var topLeft = centreOfAnchors - size * rect.Pivot;
        return new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
    }
}
