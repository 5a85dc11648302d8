/*
 * Stores a corner and a size, and derives the edges and centre on each read, so changing X moves
 * the rectangle without resizing it. FromMinMax converts edges back to that form, and Intersect
 * ends with it. Sizes are not checked: with a negative Width, XMax lies below XMin and Contains is
 * false for every point.
 */
using System.Numerics;

namespace Brume.Platform.Mathematics;

/// <summary>An axis-aligned rectangle given by its lower-left corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>The part two rectangles share; an empty rectangle at the nearer edge when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.XMin, b.XMin);
        var yMin = MathF.Max(a.YMin, b.YMin);
        // Raising the upper edge to xMin keeps the width from going negative: spans 0 to 2 and 5
        // to 8 give xMin 5, and the smaller upper edge 2 becomes 5, so the width is 0.
        var xMax = MathF.Max(xMin, MathF.Min(a.XMax, b.XMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.YMax, b.YMax));
        return FromMinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>
    /// Lower edges are inside, upper edges outside: with X 0 and Width 10, 0 is in and 10 is out.
    /// </summary>
    public readonly bool Contains(Vector2 point) => point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    /// <summary>
    /// Strict comparisons, so rectangles that only touch along an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{X}, y:{Y}, width:{Width}, height:{Height})");
}
