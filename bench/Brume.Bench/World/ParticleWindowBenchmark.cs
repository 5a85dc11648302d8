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
/// same 20,000 quads in its immediate mode (the limit a plain Raylib game would reach). The particles have no
/// gravity and barely move, so all 20,000 stay in the view for the whole run: set-up and clean-up check that
/// every one of them is alive and in the view and that both sides drew the same picture. Needs a display (run
/// under xvfb-run).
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
        _systems = ParticleScene.Build(gravity: 0f);
        foreach (var s in _systems) s.Play();
        var image = Raylib.GenImageColor(8, 8, Color.White);
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        for (var i = 0; i < 3; i++) _host.RunFrame(1f / 60f);
        CheckDrawn();
    }

    /// <summary>Every particle is alive and in the view, and the window frame and the peer drew the same picture.</summary>
    private void CheckDrawn()
    {
        const int all = ParticleSimulationBenchmark.Systems * ParticleSimulationBenchmark.PerSystem;
        _host.RunFrame(1f / 60f);
        var inView = ParticleScene.InView(_systems);
        var frame = WindowPicture.Grab();
        DrawDirect(present: false);
        var peer = WindowPicture.Grab();
        Raylib.EndDrawing();
        Console.WriteLine("// particles alive and wholly in the view: " + inView + " of " + all);
        if (inView != all) throw new InvalidOperationException("only " + inView + " of " + all + " particles are alive and in the view");
        WindowPicture.RequireAlike("particles", frame, peer, Background, frame.Width * frame.Height / 4, 0.05);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CheckDrawn();
        Raylib.UnloadTexture(_texture);
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "Raylib immediate mode, 20,000 quads (limit)")]
    public void RaylibDirect() => DrawDirect(present: true);

    private static readonly Color Background = new(24, 28, 36, 255);

    private void DrawDirect(bool present)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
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
        if (present) Raylib.EndDrawing();
    }

    [Benchmark(Description = "Brume window frame: simulate and draw 20,000 particles")]
    public void BrumeFrame() => _host.RunFrame(1f / 60f);
}
