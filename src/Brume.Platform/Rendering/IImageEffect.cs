namespace Brume.Platform.Rendering;

/// <summary>
/// A component on a camera's object that takes the camera's rendered image: it is called in component order
/// with the image so far and must draw its result into <paramref name="destination"/> (with
/// <see cref="ImageEffects.Blit"/>), which the next effect or the screen receives.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
