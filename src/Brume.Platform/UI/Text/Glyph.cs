namespace Brume.Platform.UI;

/// <summary>A rasterized glyph in a font's atlas: its advance, its box around the pen position and its place in the atlas (all in pixels).</summary>
public readonly record struct Glyph(float Advance, int X0, int Y0, int X1, int Y1, int AtlasX, int AtlasY, bool Italic)
{
    public int Width => X1 - X0;

    public int Height => Y1 - Y0;
}
