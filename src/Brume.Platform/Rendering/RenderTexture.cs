namespace Brume.Platform.Rendering;

/// <summary>
/// A texture the GPU draws into (a camera's target, an image effect's intermediate). It holds no pixels on this
/// side: the renderer keeps one GPU target per render texture, made again when the size changes.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "render texture")
    {
        Resize(width, height);
        Name = name;
    }

    public string Name { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Sets the size; the renderer makes a new GPU target at its next use.</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public override string ToString() => Name + " (" + Width + "x" + Height + ")";
}
