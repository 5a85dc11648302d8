/*
 * Pins that a texture adopts the array handed to TakePixels without copying it, raises its
 * version, and keeps the earlier pixels when a call is refused.
 */
using Brume.Platform.Rendering;

namespace Brume.Platform.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void TakenPixelsAreTheTexturesOwnArrayAtTheirSizeAndAnArrayOfAnotherSizeIsRefused()
    {
        var texture = new Texture(2, 2);
        var version = texture.Version;
        var pixels = new byte[3 * 1 * 4];

        texture.TakePixels(pixels, 3, 1);

        Assert.Same(pixels, texture.Pixels);
        Assert.Equal((3, 1), (texture.Width, texture.Height));
        Assert.True(texture.Version > version, "the renderer must upload the new pixels");

        // 3 x 1 pixels at four bytes each need 12 bytes; this array has 16.
        Assert.Throws<ArgumentException>(() => texture.TakePixels(new byte[4 * 4], 3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.TakePixels([], 0, 1));
        Assert.Same(pixels, texture.Pixels);
    }
}
