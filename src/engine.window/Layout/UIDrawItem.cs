using Engine.Scene;
using Engine.UI;

namespace Engine.Window.Layout;

/// <summary>One element to draw: a <see cref="UIImage"/> or a <see cref="UIText"/> and its rectangle on the canvas.</summary>
public readonly record struct UIDrawItem(Component Element, Rect Rect);
