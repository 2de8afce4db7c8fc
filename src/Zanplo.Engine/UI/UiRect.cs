using System.Numerics;

namespace Zanplo.Engine.UI;

/// <summary>An axis-aligned rectangle, origin top-left, y down, in canvas units or window pixels.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>The rectangle under a uniform scale <paramref name="k"/> followed by a shift <paramref name="t"/>.</summary>
    public UiRect Transformed(float k, Vector2 t) => new(X * k + t.X, Y * k + t.Y, Width * k, Height * k);
}
