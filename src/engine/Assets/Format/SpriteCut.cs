using System.Numerics;
using Engine.UI;

namespace Engine.Assets.Format;

/// <summary>A sprite as stored with its texture.</summary>
internal sealed record SpriteCut(string Name, Rect Rect, Vector2 Pivot, SpriteBorder Border);
