using System.Numerics;
using Brume.Platform.UI;

/// <summary>
/// Rearranges the glyphs of a text into vertical columns, top to bottom, the columns running right to left (or
/// left to right with <see cref="leftBegin"/>). The text's own line breaks and alignment play no part: every
/// glyph quad counts as one character, and a column ends where the next glyph would drop below the rectangle.
/// </summary>
public class VerticalText : MeshEffect
{
    /// <summary>Distance from one character to the next within a column, in font sizes.</summary>
    public float spacing = 1f;

    /// <summary>The first column stands at the left and columns advance to the right.</summary>
    public bool leftBegin;

    public override void ModifyMesh(VertexHelper vertices)
    {
        if (!IsActiveAndEnabled) return;
        var stream = new List<UIVertex>();
        vertices.GetTriangleStream(stream);
        if (stream.Count < 6) return;
        if (Graphic is not Text text) return;
        var glyphs = Math.Min(stream.Count / 6, vertices.VertexCount / 4);

        var f = text.FontSize;
        var lineStep = f * text.LineSpacing;
        var charStep = spacing * f;
        var size = text.Rect.Rect.Size;
        var xOffset = size.X * 0.5f - f / 2;
        var yOffset = size.Y * 0.5f - f / 2;

        var col = 0;
        var n = 0;
        for (var k = 0; k < glyphs; k++)
        {
            var y = yOffset - charStep * n;
            var x = xOffset - lineStep * col;
            if (y < -yOffset)
            {
                x = xOffset - lineStep * (col + 1);
                y = yOffset;
                n = 0;
                col++;
            }
            if (leftBegin) x = -x;
            var first = 4 * k;
            var centre = (vertices.GetVertex(first).Position + vertices.GetVertex(first + 2).Position) * 0.5f;
            var shift = new Vector3(x, y, 0) - centre;
            for (var i = first; i < first + 4; i++)
            {
                var v = vertices.GetVertex(i);
                v.Position += shift;
                vertices.SetVertex(i, v);
            }
            n++;
        }
    }
}
