using Engine.UI;

namespace Engine.Window.Layout;

/// <summary>A canvas and its elements in drawing order, rectangles in reference-canvas pixels.</summary>
public sealed record CanvasDrawing(UICanvas Canvas, IReadOnlyList<UIDrawItem> Items);
