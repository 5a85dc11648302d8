using System.Numerics;
using System.Runtime.InteropServices;
using Brume.Platform.Mathematics;

namespace Brume.Platform.UI;

/// <summary>
/// One vertex of a UI mesh with every channel a shader can read. Mesh effects rewrite these freely; the canvas
/// zeroes the channels it was not asked to keep before the mesh reaches the GPU.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;
    public Vector2 Uv3;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        this = default;
        Position = position;
        Color = color;
        Uv0 = uv0;
    }

    /// <summary>The size of one vertex in a GPU buffer, in bytes.</summary>
    public static readonly int SizeInBytes = Marshal.SizeOf<UIVertex>();

    public override readonly string ToString() => FormattableString.Invariant($"pos {Position} col {Color} uv0 {Uv0}");
}
