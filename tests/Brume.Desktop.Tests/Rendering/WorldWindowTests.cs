/*
 * Checks what cameras, sprites, particles and image effects put on the screen by reading pixels of
 * a captured window. A test creates a camera with NewCamera, adds its objects to the scene, often
 * through Square, and then calls DrawAndCapture on the fixture. The fixed camera scale of 100
 * pixels per world unit turns world positions into the pixel numbers that the assertions use,
 * counted from the bottom-left corner.
 */
using System.Numerics;
using Brume.Desktop.Tests.Support;
using Brume.Platform.Mathematics;
using Brume.Platform.Particles;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Brume.Desktop.Tests.Rendering;

/// <summary>World rendering in a real window, read back pixel by pixel: sprites through cameras, particles, image effects.</summary>
public sealed class WorldWindowTests : IDisposable
{
    private readonly WindowFixture _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A 320 x 240 window with orthographic size 1.2: 100 pixels per unit, world (0, 0) at the centre.</summary>
    private static Camera NewCamera(Color background)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        // The orthographic size is half the visible height: 2 x 1.2 = 2.4 units over 240 pixels
        // gives 100 pixels per unit. Changing it moves the expected pixels in all tests here.
        camera.OrthographicSize = 1.2f;
        camera.BackgroundColor = background;
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    private static SpriteRenderer Square(Color color, Vector3 position, int texels = 40)
    {
        // White texels leave the renderer's tint as the only source of colour. The default of 40
        // texels shows as 40 pixels, or 0.4 world units, under NewCamera's scale.
        var texture = new Texture(texels, texels);
        texture.Fill(new Color32(255, 255, 255, 255));
        var r = new SceneObject("square").AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.FromTexture(texture);
        r.Color = color;
        r.Transform.Position = position;
        return r;
    }

    [Fact]
    public void AWorldSpriteLandsWhereItsCameraSays()
    {
        var camera = NewCamera(new Color(0, 0, 1, 1));
        // Moved off the origin so that the test fails if the camera's position is ignored: the
        // square would then land 50 pixels further right.
        camera.Transform.Position = new Vector3(0.5f, 0, -10);
        // World (1, 0.5) is 50 pixels right of the camera and 50 up: centre (210, 170), 40 pixels wide.
        Square(Color.Red, new Vector3(1f, 0.5f, 0));
        var shot = _w.DrawAndCapture();
        Assert.True(WindowFixture.Near(new Color32(255, 0, 0, 255), shot.GetPixel(210, 170)), "centre " + shot.GetPixel(210, 170));
        // The square covers x 190..230 and y 150..190. This point is two pixels inside its
        // lower-left corner, and the first four background points are three pixels beyond its
        // sides.
        Assert.True(WindowFixture.Near(new Color32(255, 0, 0, 255), shot.GetPixel(192, 152)), "inner corner " + shot.GetPixel(192, 152));
        foreach (var (x, y) in new[] { (187, 170), (233, 170), (210, 147), (210, 193), (20, 20) })
            Assert.True(WindowFixture.Near(new Color32(0, 0, 255, 255), shot.GetPixel(x, y)), "background at " + x + "," + y + ": " + shot.GetPixel(x, y));
    }

    [Fact]
    public void AParticleBurstDrawsPixelsOfItsColour()
    {
        NewCamera(new Color(0, 0, 0, 1));
        var fx = new SceneObject("burst").AddComponent<ParticleSystem>();
        // With no automatic start and no steady rate, the burst is the only source of particles.
        // Zero speed and equal range ends keep place, size and colour from varying beyond the
        // random spot in the circle.
        fx.PlayOnAwake = false;
        fx.RateOverTime = 0;
        fx.Shape = ParticleShape.Circle;
        fx.Radius = 0.6f;
        fx.StartSpeed = new ParticleRange(0f, 0f);
        fx.StartSize = new ParticleRange(0.2f, 0.2f);
        fx.StartLifetime = new ParticleRange(2f, 2f);
        fx.StartColor = new ParticleColorRange(new Color(0, 1, 0, 1), new Color(0, 1, 0, 1));
        fx.Bursts.Add(new ParticleBurst { Time = 0, Count = 40 });
        // Steps past time 0, where the burst is due, and stays far below the lifetime of 2
        // seconds, so the particles are alive when drawn.
        fx.Simulate(0.05f);
        var shot = _w.DrawAndCapture();
        var green = 0;
        var other = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var p = shot.GetPixel(x, y);
                // Pixels are sorted into green, nearly black (within 40), and the rest. A wrong
                // tint or a stray texture colour ends up in the rest, which must stay empty.
                if (WindowFixture.Near(new Color32(0, 255, 0, 255), p)) green++;
                else if (!WindowFixture.Near(new Color32(0, 0, 0, 255), p, 40)) other++;
            }
        }
        // Forty squares of 20 pixels inside a disc of radius 60 around the centre: thousands of green pixels.
        Assert.True(green > 2000, "green pixels: " + green);
        Assert.Equal(0, other);
        Assert.True(WindowFixture.Near(new Color32(0, 0, 0, 255), shot.GetPixel(10, 10)));
    }

    [Fact]
    public void APostEffectWithAMultiplyTextureDarkensTheFrame()
    {
        var shaders = Path.Combine(SampleContent.Folder, ShaderLibrary.FolderName);
        // The folder list is static and outlives the test, hence the check before adding. The
        // folder must be listed before Shader.Find is asked for the effect's shader below.
        if (!ShaderLibrary.SearchFolders.Contains(shaders)) ShaderLibrary.SearchFolders.Add(shaders);
        var camera = NewCamera(new Color(0.8f, 0.8f, 0.8f, 1));
        Square(Color.Red, Vector3.Zero);
        var shade = new Texture(1, 1);
        shade.Fill(new Color32(128, 128, 128, 255));
        var effect = camera.SceneObject.AddComponent<PostEffect>();
        effect.shader = Shader.Find("Brume/PostEffect");
        effect.T2 = shade;
        effect.T2Range = 1f;
        // This frame is drawn and its picture dropped; the assertions read the second one.
        _w.DrawAndCapture();
        var shot = _w.DrawAndCapture();
        // 0.8 x 128/255 of the background, and the red square halved too; the image is not shifted.
        Assert.True(WindowFixture.Near(new Color32(103, 103, 103, 255), shot.GetPixel(20, 20), 4), "background " + shot.GetPixel(20, 20));
        Assert.True(WindowFixture.Near(new Color32(128, 0, 0, 255), shot.GetPixel(160, 120), 4), "square " + shot.GetPixel(160, 120));
        // The square reaches 20 pixels from the centre at y 120, so y 145 is 5 pixels above it;
        // red here would mean that the effect moved the image.
        Assert.True(WindowFixture.Near(new Color32(103, 103, 103, 255), shot.GetPixel(160, 145), 4), "above the square " + shot.GetPixel(160, 145));

        // The component stays on the camera without a shader. The frame must then come through
        // unchanged, at 0.8 x 255 = 204 again.
        effect.shader = null;
        var copied = _w.DrawAndCapture();
        Assert.True(WindowFixture.Near(new Color32(204, 204, 204, 255), copied.GetPixel(20, 20), 3), "copied through " + copied.GetPixel(20, 20));
    }
}
