/*
 * Checks screen capture on a headless host whose size each test sets before reading. One test
 * captures from a routine at the end of a frame and then inspects the encoded PNG header; the
 * other passes rectangles that must be rejected.
 */
using System.Buffers.Binary;
using System.Collections;
using Brume.Platform.Core;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Testing;

namespace Brume.Platform.Tests.Java;

public sealed class ScreenCaptureTests : IDisposable
{
    private readonly TempHost _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Holder : Component
    {
    }

    [Fact]
    public void HeadlessCaptureAtTheEndOfTheFrameIsBlackAndEncodesAsRgbPng()
    {
        _t.Host.Width = 320;
        _t.Host.Height = 200;
        RgbImage? image = null;
        var holder = new SceneObject("h").AddComponent<Holder>();
        // The routine assigns `image` only once a frame reaches its end, so the step must come
        // before the assertions.
        holder.StartRoutine(Capture());
        _t.Step();
        Assert.NotNull(image);
        Assert.Equal((320, 200), (image.Width, image.Height));
        Assert.All(image.Pixels, b => Assert.Equal(0, b));

        image.SetPixel(0, 0, 255, 0, 0);
        var png = image.EncodePng();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // After the 8-byte signature come a 4-byte chunk length and the type at 12. Width follows
        // at 16, height at 20, bit depth at 24 and colour type at 25, where 2 means RGB.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(320, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(200, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(8, png[24]);
        Assert.Equal(2, png[25]);

        IEnumerator Capture()
        {
            yield return WaitForEndOfFrame.Instance;
            image = _t.Engine.Capture.Read(0, 0, 320, 200);
        }
    }

    /// <summary>
    /// Empty sizes, a negative origin and overruns: 195 + 10 passes height 200, and 315 + 10 passes
    /// width 320.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 10)]
    [InlineData(0, 0, 10, 0)]
    [InlineData(-1, 0, 10, 10)]
    [InlineData(0, 195, 10, 10)]
    [InlineData(315, 0, 10, 10)]
    public void ReadsOutsideTheScreenAreRefused(int x, int y, int width, int height)
    {
        _t.Host.Width = 320;
        _t.Host.Height = 200;
        Assert.Throws<ArgumentOutOfRangeException>(() => _t.Engine.Capture.Read(x, y, width, height));
    }
}
