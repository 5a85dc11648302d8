using Brume.Platform.Rendering;
using Raylib_cs;
using BrumeRenderTexture = Brume.Platform.Rendering.RenderTexture;
using Material = Brume.Platform.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace Brume.Desktop.Rendering;

/// <summary>
/// The window's renderer: draws a frame's draw list on the GPU (each camera's pass into the screen or into its
/// render texture, the image effects' full-screen passes, then the overlay canvases, then the screen part) and
/// reads the screen back.
/// Depends on a current Raylib window.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    /// <summary>What the window shows where nothing was drawn.</summary>
    public static readonly RlColor WindowBackground = new(24, 28, 36, 255);

    private readonly Dictionary<BrumeRenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<BrumeRenderTexture> _usedTargets = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    public RaylibDrawListRenderer Lists { get; } = new();

    public bool SupportsImageEffects => true;

    /// <summary>Draw calls issued in the last frame.</summary>
    public int LastDrawCalls => Lists.LastDrawCalls;

    public void Draw(FrameDrawList frame, int screenWidth, int screenHeight)
    {
        // A first camera that clears the screen covers the window's background: the screen is cleared once.
        if (frame.Cameras.Count == 0 || frame.Cameras[0] is not { Target: null, Clear: not null }) Raylib.ClearBackground(WindowBackground);
        _usedTargets.Clear();
        Lists.Begin();
        try
        {
            foreach (var pass in frame.Cameras) DrawPass(pass, screenWidth, screenHeight);
            foreach (var list in frame.OverlayCanvases) Lists.DrawList(list, screenWidth, screenHeight);
            Lists.DrawList(frame.Screen, screenWidth, screenHeight);
        }
        finally
        {
            Lists.End();
        }
        ForgetUnusedTargets();
    }

    public void ReadScreen(int x, int y, RgbImage into)
    {
        // Draw calls are batched; flush them so the read-back sees this frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var rgba = (byte*)image.Data;
            for (var row = 0; row < into.Height; row++)
            {
                var sourceRow = image.Height - 1 - (y + row);
                for (var col = 0; col < into.Width; col++)
                {
                    var sx = x + col;
                    if (sourceRow < 0 || sourceRow >= image.Height || sx >= image.Width)
                    {
                        into.SetPixel(col, row, 0, 0, 0);
                        continue;
                    }
                    var p = rgba + ((long)sourceRow * image.Width + sx) * 4;
                    into.SetPixel(col, row, p[0], p[1], p[2]);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Lists.Dispose();
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
    }

    private void DrawPass(CameraPass pass, int width, int height)
    {
        if (pass.Target is { } target)
        {
            Raylib.BeginTextureMode(Target(target));
            Raylib.ClearBackground(pass.Clear is { } c ? ToRaylib(c) : new RlColor(0, 0, 0, 0));
            DrawContent(pass, width, height);
            Raylib.EndTextureMode();
        }
        else
        {
            if (pass.Clear is { } c) Raylib.ClearBackground(ToRaylib(c));
            DrawContent(pass, width, height);
        }
        foreach (var blit in pass.Blits)
        {
            var source = Target(blit.Source);
            var material = blit.Material ?? Material.DefaultUI;
            if (blit.Destination is { } destination)
            {
                // An effect's result replaces the destination's pixels rather than blending over them.
                Raylib.BeginTextureMode(Target(destination));
                Rlgl.DisableColorBlend();
                Lists.DrawFullScreen(source.Texture.Id, source.Texture.Width, source.Texture.Height, material, width, height);
                Rlgl.EnableColorBlend();
                Raylib.EndTextureMode();
            }
            else
            {
                Lists.DrawFullScreen(source.Texture.Id, source.Texture.Width, source.Texture.Height, material, width, height);
            }
        }
    }

    private void DrawContent(CameraPass pass, int width, int height)
    {
        Lists.DrawList(pass.World, width, height);
        foreach (var list in pass.Canvases) Lists.DrawList(list, width, height);
    }

    /// <summary>GPU targets of cameras gone or no longer rendering to a texture are let go at once (each is a whole screen).</summary>
    private void ForgetUnusedTargets()
    {
        if (_targets.Count <= _usedTargets.Count) return;
        foreach (var stale in _targets.Keys.Where(k => !_usedTargets.Contains(k)).ToArray())
        {
            Raylib.UnloadRenderTexture(_targets[stale]);
            _targets.Remove(stale);
        }
    }

    private RenderTexture2D Target(BrumeRenderTexture texture)
    {
        _usedTargets.Add(texture);
        if (_targets.TryGetValue(texture, out var known))
        {
            if (known.Texture.Width == texture.Width && known.Texture.Height == texture.Height) return known;
            Raylib.UnloadRenderTexture(known);
        }
        var made = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        _targets[texture] = made;
        return made;
    }

    private static RlColor ToRaylib(Brume.Platform.Mathematics.Color c)
    {
        Brume.Platform.Mathematics.Color32 b = c;
        return new RlColor(b.R, b.G, b.B, b.A);
    }
}
