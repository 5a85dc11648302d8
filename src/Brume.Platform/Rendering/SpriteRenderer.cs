using Brume.Platform.Mathematics;

namespace Brume.Platform.Rendering;

/// <summary>Draws a sprite in the world at its object's transform, tinted by a colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;

    public Color Color = Color.White;
}
