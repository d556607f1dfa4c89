using System.Globalization;
using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// An axis-aligned rectangle in user-interface pixels: <see cref="X"/>, <see cref="Y"/> is the top-left corner,
/// y grows downwards. A point on the left or top edge is inside, one on the right or bottom edge is not.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>True when the rectangle covers no area (zero or negative width or height).</summary>
    public bool IsEmpty => !(Width > 0 && Height > 0);

    public static Rect FromEdges(float left, float top, float right, float bottom) => new(left, top, right - left, bottom - top);

    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not overlap.</summary>
    public Rect Intersect(Rect other)
    {
        var left = MathF.Max(Left, other.Left);
        var top = MathF.Max(Top, other.Top);
        var right = MathF.Min(Right, other.Right);
        var bottom = MathF.Min(Bottom, other.Bottom);
        return right > left && bottom > top ? FromEdges(left, top, right, bottom) : new Rect(left, top, 0, 0);
    }

    /// <summary>The point at fractions (0..1 across, 0..1 down) of the rectangle.</summary>
    public Vector2 PointAt(float fx, float fy) => new(X + Width * fx, Y + Height * fy);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {Width:0.##} × {Height:0.##})");
}
