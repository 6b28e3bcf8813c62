using Engine.UI;

namespace Engine.Window.Layout;

/// <summary>One piece of a nine-sliced image: a region of the texture and where it is drawn.</summary>
public readonly record struct SlicePiece(Rect Source, Rect Destination);
