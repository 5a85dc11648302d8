namespace Brume.Platform.Rendering;

/// <summary>One full-screen pass of a camera: the source drawn into the destination (the screen when null) through a material, or copied when it has none.</summary>
public readonly record struct ImageBlit(RenderTexture Source, RenderTexture? Destination, Material? Material);
