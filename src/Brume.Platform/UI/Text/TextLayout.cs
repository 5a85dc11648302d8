using System.Numerics;

namespace Brume.Platform.UI;

/// <summary>
/// A text laid out in its rectangle. Positions are in layout units: the text's local units times the canvas
/// scale factor, relative to the rectangle's pivot, y upward. Per character: the top-left of its cell and its
/// advance; per line: its first character, its height and its top. Characters of lines cut off at the bottom
/// are not listed. The glyph quads (four vertices per listed character, in local units) are what the text draws.
/// </summary>
public sealed class TextLayout
{
    internal readonly List<TextCharacter> CharacterList = new();
    internal readonly List<TextLine> LineList = new();
    internal readonly List<UIVertex> QuadList = new();

    public IReadOnlyList<TextCharacter> Characters => CharacterList;

    public IReadOnlyList<TextLine> Lines => LineList;

    /// <summary>Four vertices per listed character: lower-left, upper-left, upper-right, lower-right.</summary>
    public IReadOnlyList<UIVertex> Quads => QuadList;

    /// <summary>The font size the layout used in layout units: the text's size times the scale factor, or what best fit chose.</summary>
    public int FontSizeUsed { get; internal set; }

    /// <summary>The width of the longest line, in layout units.</summary>
    public float Width { get; internal set; }

    /// <summary>The height of all lines, in layout units.</summary>
    public float Height { get; internal set; }

    public int CharacterCount => CharacterList.Count;

    public int LineCount => LineList.Count;

    internal TextSettings Settings { get; set; }

    internal string Text { get; set; } = "";

    internal int AtlasVersion { get; set; } = -1;

    internal void Clear()
    {
        CharacterList.Clear();
        LineList.Clear();
        QuadList.Clear();
        Width = 0;
        Height = 0;
    }

    internal static Vector2 AnchorFraction(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => new Vector2(0, 0),
        TextAnchor.UpperCenter => new Vector2(0.5f, 0),
        TextAnchor.UpperRight => new Vector2(1, 0),
        TextAnchor.MiddleLeft => new Vector2(0, 0.5f),
        TextAnchor.MiddleCenter => new Vector2(0.5f, 0.5f),
        TextAnchor.MiddleRight => new Vector2(1, 0.5f),
        TextAnchor.LowerLeft => new Vector2(0, 1),
        TextAnchor.LowerCenter => new Vector2(0.5f, 1),
        _ => new Vector2(1, 1),
    };
}
