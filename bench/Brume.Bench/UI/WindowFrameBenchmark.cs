using BenchmarkDotNet.Attributes;
using Brume.Desktop.Window;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Logging;
using Brume.Platform.Rendering;
using Brume.Platform.UI;
using Raylib_cs;

namespace Brume.Bench.UI;

/// <summary>
/// The window's frame time for the same screen as <see cref="UIStepBenchmark"/> (nothing dirty), beside Raylib
/// drawing the same triangles directly in its immediate mode (the limit). Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public unsafe class WindowFrameBenchmark
{
    private DesktopHost _host = null!;
    private string _root = null!;
    private UISystem _ui = null!;
    private readonly Dictionary<Brume.Platform.Rendering.Texture, uint> _ids = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        _host = new DesktopHost(new EngineOptions { Folders = new Folders(_root, _root, _root), Reachability = NetworkReachability.NotReachable }, "bench", 1280, 720)
        {
            ShowFrameInfo = false,
        };
        // Measure drawing, not waiting for the display.
        Raylib.SetTargetFPS(0);
        _ = new UIScreen();
        _ui = UISystem.Of(_host.Engine);
        for (var i = 0; i < 3; i++) _host.RunFrame(1f / 60f);
        foreach (var list in _ui.DrawLists)
        {
            foreach (var b in list.Batches)
            {
                if (_ids.ContainsKey(b.Texture)) continue;
                uint id;
                fixed (byte* p = b.Texture.Pixels) id = Rlgl.LoadTexture(p, b.Texture.Width, b.Texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                // Filter as the renderer does, so both sides sample alike.
                var filter = b.Texture.Smooth ? 0x2601 : 0x2600;
                Rlgl.TextureParameters(id, 0x2801, filter);
                Rlgl.TextureParameters(id, 0x2800, filter);
                _ids[b.Texture] = id;
            }
        }
        CheckPictures();
    }

    /// <summary>The engine frame, the renderer alone and the immediate-mode peer draw the same picture.</summary>
    private void CheckPictures()
    {
        _host.RunFrame(1f / 60f);
        var frame = WindowPicture.Grab();
        DrawDirect(present: false);
        var peer = WindowPicture.Grab();
        DrawRendererOnly(present: false);
        var renderer = WindowPicture.Grab();
        Raylib.EndDrawing();
        var minimum = frame.Width * frame.Height / 20;
        WindowPicture.RequireAlike("window frame", frame, peer, Background, minimum, 0.02);
        WindowPicture.RequireAlike("renderer alone", renderer, peer, Background, minimum, 0.02);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CheckPictures();
        foreach (var id in _ids.Values) Rlgl.UnloadTexture(id);
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "Raylib immediate mode, the same triangles (limit)")]
    public void RaylibDirect() => DrawDirect(present: true);

    /// <summary>Vertices sent in one of immediate mode's buffers: whole triangles, below its 32,768.</summary>
    private const int ChunkVertices = 3 * 10_000;

    private static readonly Raylib_cs.Color Background = new(24, 28, 36, 255);

    private void DrawDirect(bool present)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        var h = Raylib.GetScreenHeight();
        // Flipping y reverses the winding: without this Raylib would cull every UI triangle and draw nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var list in _ui.DrawLists)
        {
            var vertices = list.Vertices;
            var indices = list.Indices;
            foreach (var b in list.Batches)
            {
                for (var start = 0; start < b.IndexCount; start += ChunkVertices)
                {
                    // Immediate mode's buffer holds 32,768 vertices: a batch is sent in chunks of whole
                    // triangles that fit, each in a buffer of its own. Left to itself, immediate mode splits a
                    // long run of triangles where its alignment padding puts it, mid-triangle, and draws stray
                    // ones. The texture is set after Begin, which resets it whenever the mode changes.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.SetTexture(_ids[b.Texture]);
                    var end = Math.Min(b.IndexCount, start + ChunkVertices);
                    for (var i = start; i < end; i++)
                    {
                        var v = vertices[b.VertexStart + indices[b.IndexStart + i]];
                        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                        Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
                        Rlgl.Vertex2f(v.Position.X, h - v.Position.Y);
                    }
                    Rlgl.End();
                }
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (present) Raylib.EndDrawing();
    }

    [Benchmark(Description = "Brume renderer alone: the same draw lists, nothing else")]
    public void RendererOnly() => DrawRendererOnly(present: true);

    private void DrawRendererOnly(bool present)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        _host.Backend.Lists.Draw(_ui.DrawLists, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (present) Raylib.EndDrawing();
    }

    [Benchmark(Description = "Brume window frame (whole engine frame, UI drawn by the renderer)")]
    public void BrumeFrame() => _host.RunFrame(1f / 60f);
}
