/*
 * Builds small scenes, steps a headless host and compares the recorded frame with the expected
 * draw order, pixel positions and blits. The tests set up cameras and sprites first, often through
 * the two factory helpers, then call Step, and only then read the recorder's LastFrame, which
 * holds the frame just drawn. Sorting layers are static state, so the constructor defines them and
 * Dispose empties them again around each test.
 */
using Brume.Testing;
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.Rendering;

/// <summary>The frame's draw list as the headless renderer records it: camera passes, world order, canvases, image effects.</summary>
public sealed class WorldRenderingTests : IDisposable
{
    private readonly TempHost _e = new();

    /// <summary>
    /// The names run from back to front: Background draws before Default, and Default before
    /// Effects.
    /// </summary>
    public WorldRenderingTests() => SortingLayers.Define(["Background", "Default", "Effects"]);

    public void Dispose()
    {
        // The layer list is static and would otherwise outlive this test.
        SortingLayers.Define([]);
        _e.Dispose();
    }

    [Fact]
    public void WorldSpritesDrawInLayerThenOrderThenFarthestFirst()
    {
        NewCamera("Main Camera", depth: 0);
        var effectLow = Sprite("effect", "Effects", -100, z: 0);
        var backHigh = Sprite("back", "Background", 500, z: 0);
        var near = Sprite("near", "Default", 0, z: 1);
        var far = Sprite("far", "Default", 0, z: 9);
        var orderOne = Sprite("one", "Default", 1, z: 50);
        // A name outside the defined list sorts as Default: order 2 places it after "one" with
        // order 1, yet still before Effects.
        var unknownLayer = Sprite("unknown", "NoSuchLayer", 2, z: 0);
        _e.Step();
        var drawn = _e.Host.Recorder.LastFrame!.Cameras.Single().Renderers;
        // Layer outranks order: "back" comes first despite order 500 and "effect" last despite
        // -100. Order outranks distance: "one" at z 50 is the farthest, but its order 1 puts it
        // behind both sprites of order 0. Those two go by distance from the camera at z -10: "far"
        // is 19 units away, "near" 11.
        Assert.Equal(new Renderer[] { backHigh, far, near, orderOne, unknownLayer, effectLow }, drawn);
    }

    [Fact]
    public void CamerasDrawInDepthOrderAndOnlyTheirLayers()
    {
        var front = NewCamera("Front", depth: 5);
        // The mask holds one bit per layer, so 1 << 8 lets through layer 8 alone, where "battle"
        // is put below.
        front.CullingMask = 1 << 8;
        var back = NewCamera("Back", depth: -1);
        back.CullingMask = 1 << Layers.Default;
        var world = Sprite("world", "Default", 0, z: 0);
        var battle = Sprite("battle", "Default", 0, z: 0);
        battle.SceneObject.Layer = 8;
        var hidden = Sprite("hidden", "Default", 0, z: 0);
        hidden.Visible = false;
        _e.Step();
        var passes = _e.Host.Recorder.LastFrame!.Cameras;
        // Depth decides, not creation: "Back" at -1 draws before "Front" at 5, though "Front" was
        // made first.
        Assert.Equal([back, front], passes.Select(p => p.Camera));
        Assert.Equal([world], passes[0].Renderers);
        Assert.Equal([battle], passes[1].Renderers);
    }

    [Fact]
    public void ASpriteIsMappedToThePixelsItsCameraShows()
    {
        // Orthographic size 3.6 on a 1280 x 720 screen: 100 pixels per unit, the camera's position at the centre.
        var camera = NewCamera("Main Camera", depth: 0);
        camera.OrthographicSize = 3.6f;
        camera.Transform.Position = new Vector3(1, 0, -10);
        var sprite = Sprite("s", "Default", 0, z: 0);
        // One unit right of the camera and one unit up: 640 + 100 = 740 and 360 + 100 = 460, so
        // pixel Y grows upward here.
        sprite.Transform.Position = new Vector3(2, 1, 0);
        _e.Step();
        var world = _e.Host.Recorder.LastFrame!.Cameras[0].World;
        var xs = world.Vertices.Select(v => v.Position.X).ToArray();
        var ys = world.Vertices.Select(v => v.Position.Y).ToArray();
        // A 10 x 10 texel sprite at 100 pixels per unit is a tenth of a unit: 10 pixels, centred on its pivot.
        Assert.Equal(740 - 5, xs.Min(), 3);
        Assert.Equal(740 + 5, xs.Max(), 3);
        Assert.Equal(460 - 5, ys.Min(), 3);
        Assert.Equal(460 + 5, ys.Max(), 3);
        Assert.Single(world.Batches);
    }

    [Fact]
    public void CameraCanvasesDrawInTheirCameraPassAndOverlayCanvasesOnTop()
    {
        var camera = NewCamera("Main Camera", depth: 0);
        // Keeps its default mode, which makes it an overlay canvas.
        var overlay = new SceneObject("Overlay").AddComponent<Canvas>();
        var inCamera = new SceneObject("InCamera").AddComponent<Canvas>();
        inCamera.Mode = CanvasMode.Camera;
        inCamera.Camera = camera;
        _e.Step();
        var frame = _e.Host.Recorder.LastFrame!;
        Assert.Equal([inCamera], frame.Cameras[0].Canvases.Select(l => l.Canvas));
        Assert.Equal([overlay], frame.OverlayCanvases.Select(l => l.Canvas));
    }

    [Fact]
    public void ImageEffectsRunInComponentOrderAndTheLastResultReachesTheScreen()
    {
        var camera = NewCamera("Main Camera", depth: 0);
        var seen = new List<string>();
        var first = camera.SceneObject.AddComponent<TestEffect>();
        first.Label = "first";
        first.Seen = seen;
        var second = camera.SceneObject.AddComponent<TestEffect>();
        second.Label = "second";
        second.Seen = seen;
        _e.Step();
        var pass = _e.Host.Recorder.LastFrame!.Cameras[0];
        Assert.Equal(["first", "second"], seen);
        Assert.NotNull(pass.Target);
        Assert.Same(camera.TargetTexture, pass.Target);
        Assert.Equal((1280, 720), (pass.Target!.Width, pass.Target.Height));
        // first: target -> spare, second: spare -> target, then the target to the screen.
        Assert.Equal(3, pass.Blits.Count);
        Assert.Same(pass.Target, pass.Blits[0].Source);
        Assert.Same(pass.Blits[0].Destination, pass.Blits[1].Source);
        Assert.Same(pass.Target, pass.Blits[1].Destination);
        // The null destination is the screen.
        Assert.Equal(new ImageBlit(pass.Target, null, null), pass.Blits[2]);

        // With no enabled effect on the camera, its next pass has no intermediate target.
        first.Enabled = false;
        second.Enabled = false;
        _e.Step();
        Assert.Null(_e.Host.Recorder.LastFrame!.Cameras[0].Target);
    }

    private static Camera NewCamera(string name, float depth)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        // Stands in front of the sprites at z 0 and above; the farthest-first order is measured
        // from here.
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    private static SpriteRenderer Sprite(string name, string layer, int order, float z)
    {
        var r = new SceneObject(name).AddComponent<SpriteRenderer>();
        // The type needs its full name because this method, also called Sprite, hides it inside
        // the class.
        r.Sprite = Brume.Platform.Rendering.Sprite.FromTexture(new Texture(10, 10));
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        r.Transform.Position = new Vector3(0, 0, z);
        return r;
    }

    /// <summary>
    /// Writes its label to a list that both effects of the test share, so the list shows the order
    /// in which they ran. Label and Seen must be set before the host steps.
    /// </summary>
    public sealed class TestEffect : Component, IImageEffect
    {
        public string Label = "";
        public List<string> Seen = new();

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Seen.Add(Label);
            // This copy is what the recorder lists in the pass's Blits; without it the chain
            // between target and spare would not show.
            ImageEffects.Blit(source, destination);
        }
    }
}
