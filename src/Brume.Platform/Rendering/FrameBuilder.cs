using System.Numerics;
using Brume.Platform.Core;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Rendering;

/// <summary>
/// Builds a frame's draw list in the render step: a pass per camera with its world renderers sorted and mapped
/// to screen pixels and its camera canvases, the image effects of cameras that draw into a texture, the overlay
/// canvases, and the screen part (screen layers, development outlines, frame info). The lists are reused from
/// frame to frame.
/// </summary>
public sealed class FrameBuilder
{
    private readonly FrameDrawList _frame = new();
    private readonly List<CameraPass> _spare = new();
    private readonly List<(int Layer, int Order, float Depth, int Index, Renderer Renderer)> _sorting = new();
    private readonly List<IImageEffect> _effects = new();
    private readonly List<Camera> _cameras = new();
    private readonly FrameInfo _frameInfo = new();

    /// <param name="frameInfo">Whether the screen part ends with the frame info (the host shows it).</param>
    public FrameDrawList Build(Engine engine, bool imageEffects, bool frameInfo = false)
    {
        var (width, height) = engine.ScreenSize;
        foreach (var pass in _frame.Cameras) _spare.Add(pass);
        _frame.Cameras.Clear();
        _frame.OverlayCanvases.Clear();
        Camera.AddInDrawingOrder(_cameras);
        foreach (var camera in _cameras)
        {
            if (!camera.SceneObject.ActiveInHierarchy) continue;
            var pass = NextPass(camera);
            _frame.Cameras.Add(pass);
            DrawWorld(pass, camera);
        }
        var lists = UISystem.Of(engine).DrawLists;
        for (var i = 0; i < lists.Count; i++)
        {
            var list = lists[i];
            var root = list.Canvas.RootCanvas;
            var pass = root.Mode == CanvasMode.Camera ? PassOf(root.Camera ?? Camera.Main) : null;
            if (pass != null) pass.Canvases.Add(list);
            else _frame.OverlayCanvases.Add(list);
        }
        foreach (var pass in _frame.Cameras) RunImageEffects(pass, width, height, imageEffects);
        DrawScreen(engine, width, height, frameInfo);
        return _frame;
    }

    private CameraPass? PassOf(Camera? camera)
    {
        foreach (var pass in _frame.Cameras)
        {
            if (pass.Camera == camera) return pass;
        }
        return null;
    }

    /// <summary>The screen part: the screen layers, then the development outlines over them, then the frame info.</summary>
    private void DrawScreen(Engine engine, int width, int height, bool frameInfo)
    {
        var screen = _frame.Screen;
        var lines = SceneOverlay.Of(engine).Collect();
        if (screen.Batches.Count == 0 && engine.ScreenLayers.Count == 0 && lines.Count == 0 && !frameInfo) return;
        screen.Clear();
        foreach (var layer in engine.ScreenLayers)
        {
            try
            {
                layer.Draw(screen, width, height);
            }
            catch (Exception e)
            {
                Logging.EngineLog.Exception(e);
            }
        }
        foreach (var line in lines) DrawLine(screen, line);
        if (frameInfo) _frameInfo.Draw(screen, engine.Time);
        screen.Version++;
    }

    /// <summary>One development outline's line as a quad 1.5 pixels wide.</summary>
    private static void DrawLine(DrawList screen, OverlayLine line)
    {
        var along = line.To - line.From;
        if (along == Vector2.Zero) return;
        var across = Vector2.Normalize(new Vector2(-along.Y, along.X)) * 0.75f;
        DrawListBuilder.AddQuad(screen, Material.DefaultUI, Texture.White, new Vector3(line.From - across, 0), new Vector3(line.From + across, 0),
            new Vector3(line.To + across, 0), new Vector3(line.To - across, 0), line.Color, new Vector4(0, 0, 1, 1));
    }

    private CameraPass NextPass(Camera camera)
    {
        CameraPass pass;
        if (_spare.Count > 0)
        {
            pass = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            pass.Camera = camera;
        }
        else
        {
            pass = new CameraPass(camera);
        }
        // A reused pass still holds its previous frame, perhaps of another camera, so its lists
        // and target are reset here. World.Clear leaves Version alone, so the count keeps rising
        // across reuse.
        pass.Renderers.Clear();
        pass.World.Clear();
        pass.Canvases.Clear();
        pass.Blits.Clear();
        pass.Target = null;
        pass.Clear = camera.ClearBackground ? camera.BackgroundColor : null;
        return pass;
    }

    private void DrawWorld(CameraPass pass, Camera camera)
    {
        var toScreen = camera.WorldToScreenMatrix;
        _sorting.Clear();
        foreach (var r in Renderer.AllEnabled)
        {
            if (!r.Visible || r.DrawsInCanvas || !r.SceneObject.ActiveInHierarchy || !((LayerMask)camera.CullingMask).Contains(r.SceneObject.Layer)) continue;
            var depth = Vector3.Transform(r.SortPoint, toScreen).Z;
            _sorting.Add((SortingLayers.IndexOf(r.SortingLayerName), r.SortingOrder, depth, r.EnableIndex, r));
        }
        // Farther renderers first within a layer and order, so nearer ones draw over them.
        _sorting.Sort(static (a, b) =>
        {
            var c = a.Layer.CompareTo(b.Layer);
            if (c == 0) c = a.Order.CompareTo(b.Order);
            if (c == 0) c = b.Depth.CompareTo(a.Depth);
            // List.Sort is not stable, so the enable index settles ties and keeps equal renderers
            // from swapping places between frames.
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        foreach (var entry in _sorting)
        {
            pass.Renderers.Add(entry.Renderer);
            // A renderer that throws is logged and the remaining ones still draw.
            try
            {
                entry.Renderer.Draw(pass.World, toScreen);
            }
            catch (Exception e)
            {
                Logging.EngineLog.Exception(e);
            }
        }
        pass.World.Version++;
    }

    private void RunImageEffects(CameraPass pass, int width, int height, bool supported)
    {
        var camera = pass.Camera;
        _effects.Clear();
        if (supported)
        {
            foreach (var c in camera.SceneObject.Components)
            {
                if (c is IImageEffect effect && c.IsActiveAndEnabled) _effects.Add(effect);
            }
        }
        // Target stays null on this return, as NextPass set it, so the pass draws straight to the
        // screen. Without effect support that holds even for a camera with UseRenderTarget set.
        if (!supported || (_effects.Count == 0 && !camera.UseRenderTarget)) return;
        var (target, spare) = camera.Targets(width, height);
        pass.Target = target;
        var source = target;
        foreach (var effect in _effects)
        {
            // An effect cannot read and write one texture at once, so the two alternate. With two
            // effects the image goes from target to spare, then back to target, and the closing
            // blit takes it from there to the screen.
            var destination = ReferenceEquals(source, target) ? spare : target;
            try
            {
                ImageEffects.RunFor(pass, () => effect.OnRenderImage(source, destination));
            }
            catch (Exception e)
            {
                // A failing effect passes the image on unchanged rather than losing it.
                Logging.EngineLog.Exception(e);
                pass.Blits.Add(new ImageBlit(source, destination, null));
            }
            source = destination;
        }
        // The image so far reaches the screen.
        pass.Blits.Add(new ImageBlit(source, null, null));
    }
}
