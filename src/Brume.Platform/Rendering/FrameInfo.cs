using System.Globalization;
using System.Numerics;
using Brume.Platform.Core;
using Brume.Platform.Mathematics;
using Brume.Platform.UI;

namespace Brume.Platform.Rendering;

/// <summary>
/// The frame info a host can show in the screen's bottom-left corner (games keep their top bar, the player's name
/// and the gems, at the top): the frame number and the last frame's time,
/// laid out with the default font and added to the frame's screen list.
/// </summary>
public sealed class FrameInfo
{
    public const int FontSize = 20;

    /// <summary>Pixels from the screen's left and bottom edges to the text.</summary>
    public const int Margin = 12;

    public static readonly Color32 TextColor = new(230, 230, 230, 255);

    /// <summary>
    /// The glyphs' shadow, one pixel below and right of them: the light text stays readable over light screens (the
    /// log console's list lies under the corner) without a panel hiding what is there.
    /// </summary>
    internal static readonly Color32 ShadowColor = new(0, 0, 0, 220);

    private readonly TextLayout _layout = new();

    /// <summary>The text for a frame: "frame N   T ms".</summary>
    public static string TextOf(FrameTime time) =>
        "frame " + time.FrameCount + "   " + (time.UnscaledDeltaTime * 1000f).ToString("F1", CultureInfo.InvariantCulture) + " ms";

    /// <summary>Appends the text's glyph quads to the screen list.</summary>
    public void Draw(DrawList screen, FrameTime time)
    {
        var font = Font.Default;
        var text = TextOf(time);
        var settings = new TextSettings(font, FontSize, FontStyle.Normal, 1f, TextAnchor.LowerLeft, HorizontalOverflow.Overflow, VerticalOverflow.Overflow,
            false, FontSize, FontSize, new Rect(Margin, Margin, 1000, FontSize * 2), 1f);
        // A glyph added while laying out may grow the atlas and move the glyphs placed before it: lay out again
        // until the atlas holds still.
        var size = (font.Atlas.Width, font.Atlas.Height);
        TextGenerator.Generate(text, settings, _layout);
        for (var i = 0; i < 4 && (font.Atlas.Width, font.Atlas.Height) != size; i++)
        {
            size = (font.Atlas.Width, font.Atlas.Height);
            TextGenerator.Generate(text, settings, _layout);
        }
        AddQuads(screen, font, ShadowColor, new Vector3(1, -1, 0));
        AddQuads(screen, font, TextColor, Vector3.Zero);
    }

    private void AddQuads(DrawList screen, Font font, Color32 color, Vector3 offset)
    {
        var quads = _layout.Quads;
        for (var i = 0; i + 3 < quads.Count; i += 4)
        {
            DrawListBuilder.Reserve(screen, Material.DefaultUI, font.Atlas, 4, 6, out var v, out var idx, out var first);
            for (var k = 0; k < 4; k++) v[k] = quads[i + k] with { Color = color, Position = quads[i + k].Position + offset };
            var b = (ushort)first;
            idx[0] = b;
            idx[1] = (ushort)(b + 1);
            idx[2] = (ushort)(b + 2);
            idx[3] = (ushort)(b + 2);
            idx[4] = (ushort)(b + 3);
            idx[5] = b;
        }
    }
}
