using System.Numerics;
using Brume.Platform.Mathematics;

namespace Brume.Platform.Rendering;

/// <summary>
/// Traces the tight polygon of a sprite from its alpha: every texel that is not fully transparent lies inside it.
/// The rows of visible texels are gathered into a few horizontal bands; each band's leftmost and rightmost
/// visible texel give a left and a right chain of vertices at the band edges (each vertex takes the wider of
/// the two bands it joins, so no edge cuts a band's texels), vertices that only dent the outline inward are
/// dropped while that adds little area, and the strips between the chains make the triangles.
/// </summary>
public static class SpritePolygon
{
    /// <summary>The most bands a sprite is cut into: at most 2 × (bands + 1) vertices.</summary>
    public const int MaxBands = 16;

    /// <summary>A polygon that keeps more than this share of the rectangle's area saves too little to replace it.</summary>
    public const float MaxAreaShare = 0.9f;

    /// <summary>A vertex may go when dropping it adds at most this share of the rectangle's area.</summary>
    private const float DropAreaShare = 0.004f;

    /// <summary>
    /// The polygon of the texels inside <paramref name="rect"/> (texels of the texture, from the bottom-left), with
    /// points in texels from the rect's lower-left corner; null when the sprite is better drawn as its rectangle
    /// (nothing visible, or the polygon would not save enough area).
    /// </summary>
    public static (Vector2[] Points, ushort[] Triangles)? Trace(Texture texture, Rect rect)
    {
        var x0 = (int)rect.X;
        var y0 = (int)rect.Y;
        var w = Math.Min((int)rect.Width, texture.Width - x0);
        var h = Math.Min((int)rect.Height, texture.Height - y0);
        if (x0 < 0 || y0 < 0 || w <= 0 || h <= 0) return null;

        // Per row: first visible texel and one past the last, or an empty row.
        var rowMin = new int[h];
        var rowMax = new int[h];
        int bottom = -1, top = -1;
        var pixels = texture.Pixels;
        for (var y = 0; y < h; y++)
        {
            var start = ((y0 + y) * texture.Width + x0) * 4 + 3;
            var min = -1;
            var max = -1;
            for (var x = 0; x < w; x++)
            {
                if (pixels[start + x * 4] == 0) continue;
                if (min < 0) min = x;
                max = x;
            }
            rowMin[y] = min;
            rowMax[y] = max + 1;
            if (min < 0) continue;
            if (bottom < 0) bottom = y;
            top = y + 1;
        }
        if (bottom < 0) return null;

        var span = top - bottom;
        var bands = Math.Min(MaxBands, span);
        var levels = new int[bands + 1];
        for (var j = 0; j <= bands; j++) levels[j] = bottom + (int)Math.Round((double)j * span / bands);
        var bandLeft = new float[bands];
        var bandRight = new float[bands];
        for (var j = 0; j < bands; j++)
        {
            var left = int.MaxValue;
            var right = int.MinValue;
            for (var y = levels[j]; y < levels[j + 1]; y++)
            {
                if (rowMin[y] < 0) continue;
                left = Math.Min(left, rowMin[y]);
                right = Math.Max(right, rowMax[y]);
            }
            // A band of empty rows between two parts takes the extent of the band below it.
            if (left == int.MaxValue)
            {
                bandLeft[j] = bandLeft[j - 1];
                bandRight[j] = bandRight[j - 1];
                continue;
            }
            bandLeft[j] = left;
            bandRight[j] = right;
        }

        var count = bands + 1;
        var ys = new float[count];
        var lefts = new float[count];
        var rights = new float[count];
        for (var j = 0; j < count; j++)
        {
            ys[j] = levels[j];
            var below = Math.Max(j - 1, 0);
            var above = Math.Min(j, bands - 1);
            lefts[j] = Math.Min(bandLeft[below], bandLeft[above]);
            rights[j] = Math.Max(bandRight[below], bandRight[above]);
        }
        var kept = Simplify(ys, lefts, rights, w * (float)h * DropAreaShare);

        var k = kept.Count;
        var points = new Vector2[2 * k];
        for (var i = 0; i < k; i++)
        {
            var j = kept[i];
            points[i] = new Vector2(lefts[j], ys[j]);
            points[2 * k - 1 - i] = new Vector2(rights[j], ys[j]);
        }
        if (Area(points) > MaxAreaShare * w * h) return null;

        var triangles = new ushort[(k - 1) * 6];
        for (var i = 0; i + 1 < k; i++)
        {
            var la = (ushort)i;
            var lb = (ushort)(i + 1);
            var ra = (ushort)(2 * k - 1 - i);
            var rb = (ushort)(2 * k - 2 - i);
            var t = i * 6;
            triangles[t] = la;
            triangles[t + 1] = lb;
            triangles[t + 2] = rb;
            triangles[t + 3] = rb;
            triangles[t + 4] = ra;
            triangles[t + 5] = la;
        }
        return (points, triangles);
    }

    /// <summary>The area enclosed by a ring of points.</summary>
    public static float Area(IReadOnlyList<Vector2> ring)
    {
        var sum = 0f;
        for (var i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(sum) * 0.5f;
    }

    /// <summary>
    /// The levels that stay. A level may go only when the straight chain past it runs outside (or through) both
    /// its vertices, so that the new outline contains the old one, and only while that adds little area.
    /// </summary>
    private static List<int> Simplify(float[] ys, float[] lefts, float[] rights, float maxAddedArea)
    {
        var kept = Enumerable.Range(0, ys.Length).ToList();
        while (kept.Count > 2)
        {
            var best = -1;
            var bestArea = float.MaxValue;
            for (var i = 1; i + 1 < kept.Count; i++)
            {
                int a = kept[i - 1], j = kept[i], b = kept[i + 1];
                var t = (ys[j] - ys[a]) / (ys[b] - ys[a]);
                var left = lefts[a] + (lefts[b] - lefts[a]) * t;
                var right = rights[a] + (rights[b] - rights[a]) * t;
                if (left > lefts[j] || right < rights[j]) continue;
                // Each side adds the triangle between the old vertex and the new straight edge.
                var added = 0.5f * (ys[b] - ys[a]) * ((lefts[j] - left) + (right - rights[j]));
                if (added <= maxAddedArea && added < bestArea)
                {
                    best = i;
                    bestArea = added;
                }
            }
            if (best < 0) break;
            kept.RemoveAt(best);
        }
        return kept;
    }
}
