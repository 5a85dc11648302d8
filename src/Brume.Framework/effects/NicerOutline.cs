using Brume.Platform.Mathematics;
using Brume.Platform.UI;

/// <summary>
/// An outline made of eight copies of the text in the outline colour, offset in the eight compass directions
/// by a share of the font size (following the size that best fit chose), drawn under the text itself.
/// </summary>
public class NicerOutline : MeshEffect
{
    private static readonly (float X, float Y)[] Directions = [(1, 1), (1, -1), (-1, 1), (-1, -1), (1, 0), (-1, 0), (0, 1), (0, -1)];

    // Mesh rebuilds run on the UI thread only, so every copy outline shares one scratch list. It is sized for the
    // nine copies at once: growing it pass by pass would copy the vertices eight times over.
    private static readonly List<UIVertex> s_Vertices = new();

    public Color m_EffectColor = new(0f, 0f, 0f, 0.5f);

    /// <summary>Outline strength in units of 3 % of the font size.</summary>
    public float outLineSize = 1f;

    /// <summary>The text's font size × 0.03, as of the last mesh modification.</summary>
    public float fontSize;

    public Color effectColor
    {
        get => m_EffectColor;
        set
        {
            m_EffectColor = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vertices)
    {
        if (!IsActiveAndEnabled) return;
        var list = s_Vertices;
        vertices.GetTriangleStream(list);
        if (list.Capacity < list.Count * 9) list.Capacity = list.Count * 9;

        var text = Graphic as Text;
        var size = OutlineSize(text);
        fontSize = (text?.FontSize ?? 0) * 0.03f;
        var d = size * fontSize;
        Color32 colour = m_EffectColor;

        var start = 0;
        foreach (var (x, y) in Directions)
        {
            var end = list.Count;
            for (var i = start; i < end; i++)
            {
                var v = list[i];
                list.Add(v);
                v.Position.X += x * d;
                v.Position.Y += y * d;
                v.Color = colour;
                list[i] = v;
            }
            start = end;
        }
        vertices.Clear();
        vertices.AddTriangleStream(list);
    }

    /// <summary>
    /// The strength, scaled for a best-fit text by the size its layout chose over the largest size less one. A
    /// best-fit maximum of 1 or less leaves nothing to scale by, and the strength stays as set.
    /// </summary>
    private float OutlineSize(Text? text)
    {
        if (text == null || !text.BestFit || text.MaxSize - 1 <= 0) return outLineSize;
        // The layout counts in pixels of the canvas scale; the text's sizes are in its own units.
        var used = text.Layout.FontSizeUsed / text.PixelsPerUnit;
        return outLineSize * used / (text.MaxSize - 1);
    }
}
