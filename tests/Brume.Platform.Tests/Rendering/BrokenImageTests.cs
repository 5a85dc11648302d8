using Brume.Platform.Logging;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.Tests.UI;
using Brume.Platform.UI;
using Brume.Testing;

namespace Brume.Platform.Tests.Rendering;

public sealed class BrokenImageTests
{
    /// <summary>
    /// Each row holds a label, the file's bytes and the start of the expected message, or null when
    /// the file must decode. 8192 and 8193 lie on either side of the largest side allowed, tried
    /// for width and height.
    /// </summary>
    public static TheoryData<string, byte[], string?> Files => new()
    {
        { "garbage body", BrokenImages.GarbageBody(), "the image data is damaged" },
        { "truncated", BrokenImages.Truncated(), "the image data is damaged" },
        { "not an image", "hello, not a picture"u8.ToArray(), "not an image" },
        { "empty file", [], "not an image" },
        { "20000 x 20000", BrokenImages.Sized(20000, 20000, rowsStored: 1), "the image is 20000 x 20000 pixels; at most 8192 a side is loaded" },
        { "20000 x 20000 RGBA", BrokenImages.Sized(20000, 20000, rowsStored: 1, rgba: true), "the image is 20000 x 20000 pixels" },
        { "too wide", BrokenImages.Sized(8193, 1), "the image is 8193 x 1 pixels" },
        { "too tall", BrokenImages.Sized(1, 8193), "the image is 1 x 8193 pixels" },
        { "widest loaded", BrokenImages.Sized(8192, 1), null },
        { "good", BrokenImages.Good(), null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void DecodingRefusesWhatIsNoImageOrTooLargeSayingWhyInPlainText(string what, byte[] file, string? problem)
    {
        if (problem == null)
        {
            Assert.True(Texture.Decode(file).Width > 0, what);
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => Texture.Decode(file));
        Assert.StartsWith(problem, e.Message, StringComparison.Ordinal);
        // From space to tilde is printable ASCII, so raw bytes of a bad file or line breaks cannot
        // slip into the message.
        Assert.All(e.Message, c => Assert.InRange(c, ' ', '~'));
    }

    [Fact]
    public void ASceneWithABrokenImageBuildsWithAStandInAndTheImageIsReportedOnce()
    {
        using var ui = new UIFixture();
        var content = ui.Engine.Engine.Folders.AppData;
        Directory.CreateDirectory(Path.Combine(content, "images"));
        File.WriteAllBytes(Path.Combine(content, "images", "broken.png"), BrokenImages.Truncated());
        // A description beside the image names a rectangle the stand-in does not have.
        File.WriteAllText(Path.Combine(content, "images", "broken.png.json"), """{ "rect": [10, 10, 40, 40] }""");
        var scene = Path.Combine(content, "scene.json");
        File.WriteAllText(scene, """
            { "objects": [ { "name": "Canvas", "transform": { "type": "UIRect" }, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "A", "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "images/broken.png" } } } ] },
                { "name": "B", "components": [ { "type": "RawImage", "fields": { "Texture": { "asset": "images/broken.png" } } } ] } ] } ] }
            """);
        // Capturing has to begin before the scene loads, or the report could be missed.
        using var log = EngineLog.Capture();

        ui.Engine.Engine.Scenes.LoadScene(scene);
        ui.Step(3);

        var sprite = SceneObject.Find("Canvas/A")!.GetComponent<Image>()!.Sprite!;
        Assert.True(sprite.Texture.IsStandIn);
        Assert.Equal(new Color32(255, 0, 255, 255), sprite.Texture.GetPixel(0, 0));
        Assert.Equal(new Rect(0, 0, sprite.Texture.Width, sprite.Texture.Height), sprite.TextureRect);
        Assert.True(SceneObject.Find("Canvas/B")!.GetComponent<RawImage>()!.Texture!.IsStandIn);
        // Two components use the file and three frames are stepped, yet one error is expected: the
        // failure is reported per image, not per use or per frame.
        var report = Assert.Single(log.Texts(LogLevel.Error));
        Assert.Contains("broken.png cannot be drawn: the image data is damaged", report, StringComparison.Ordinal);
    }
}
