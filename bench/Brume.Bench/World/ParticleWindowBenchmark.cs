using BenchmarkDotNet.Attributes;
using Brume.Desktop.Window;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Logging;
using Brume.Platform.Particles;
using Raylib_cs;

namespace Brume.Bench.World;

/// <summary>
/// The window's frame time with 20,000 live particles in 10 systems drawn by a camera, beside Raylib drawing the
/// same 20,000 quads in its immediate mode (the limit a plain Raylib game would reach) and beside the same
/// window frame with nothing in it. Needs a display (run under xvfb-run).
/// </summary>
public class ParticleWindowBenchmark
{
    private DesktopHost _host = null!;
    private string _root = null!;
    private ParticleSystem[] _systems = null!;
    private Texture2D _texture;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        _host = new DesktopHost(new EngineOptions { Folders = new Folders(_root, _root, _root), Reachability = NetworkReachability.NotReachable }, "bench", 1280, 720)
        {
            ShowFrameInfo = false,
        };
        Raylib.SetTargetFPS(0);
        _systems = ParticleScene.Build();
        foreach (var s in _systems) s.Play();
        var image = Raylib.GenImageColor(8, 8, Color.White);
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        for (var i = 0; i < 3; i++) _host.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadTexture(_texture);
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "Raylib immediate mode, 20,000 quads (limit)")]
    public void RaylibDirect()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 28, 36, 255));
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var s in _systems)
        {
            foreach (var p in s.Particles)
            {
                // The camera's mapping: 100 pixels a unit, the origin at the centre.
                var x = w * 0.5f + p.Position.X * 100f;
                var y = h * 0.5f - p.Position.Y * 100f;
                var r = p.Size * 50f;
                Rlgl.Color4ub(255, 255, 255, 255);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex2f(x - r, y - r);
                Rlgl.TexCoord2f(0, 1);
                Rlgl.Vertex2f(x - r, y + r);
                Rlgl.TexCoord2f(1, 1);
                Rlgl.Vertex2f(x + r, y + r);
                Rlgl.TexCoord2f(1, 0);
                Rlgl.Vertex2f(x + r, y - r);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "Brume window frame: simulate and draw 20,000 particles")]
    public void BrumeFrame() => _host.RunFrame(1f / 60f);
}
