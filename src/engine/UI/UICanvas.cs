using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. Its subtree is laid out on a reference canvas of <see cref="ReferenceSize"/>
/// that a renderer scales to its window.
/// </summary>
public sealed class UICanvas : Component
{
    public Vector2 ReferenceSize { get; set; } = new(1080, 1920);

    /// <summary>Canvases draw in ascending order.</summary>
    public int SortOrder { get; set; }

    public Color ClearColor { get; set; } = Color.Black;
}
