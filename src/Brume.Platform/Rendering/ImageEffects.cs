namespace Brume.Platform.Rendering;

/// <summary>What image effects draw with while their camera hands them its image.</summary>
public static class ImageEffects
{
    [ThreadStatic] private static CameraPass? _current;

    /// <summary>Draws the source into the destination through the material's shader (one full-screen pass); without a material it copies.</summary>
    public static void Blit(RenderTexture source, RenderTexture destination, Material? material = null)
    {
        var pass = _current ?? throw new InvalidOperationException("a blit runs only inside a camera's image effects");
        pass.Blits.Add(new ImageBlit(source, destination, material));
    }

    internal static void RunFor(CameraPass pass, Action run)
    {
        var previous = _current;
        _current = pass;
        try
        {
            run();
        }
        finally
        {
            _current = previous;
        }
    }
}
