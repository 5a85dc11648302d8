/*
 * Holds a colour as four byte channels compared by value: the operators and the object overload go
 * through the typed Equals, and the hash combines the same fields, so equal colours hash alike.
 */
namespace Brume.Platform.Mathematics;

/// <summary>A colour of four bytes, the form a UI vertex carries.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// Declaration order is memory order, since C# lays structs out sequentially by default.
    /// </summary>
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
