namespace Brume.Platform.UI;

/// <summary>How an image lays its sprite onto its rectangle.</summary>
public enum ImageKind
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>The sprite repeated at its own size.</summary>
    Tiled,

    /// <summary>A part of the sprite, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}
