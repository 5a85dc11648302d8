/*
 * Times drawing one static UI screen in a real window three ways: a whole engine frame, the
 * renderer alone, and the immediate-mode peer. All three use the draw lists held by the engine's
 * UI system, so the host must have run frames before the peer loads textures or anything draws.
 * Setup and Cleanup each compare the three pictures, so a run whose outputs differ too much fails
 * rather than yielding numbers that cannot be compared.
 */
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
    private readonly ImmediateModePeer _peer = new();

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
        // Load sees just the textures named by the current draw lists, hence the frames run first.
        // A batch whose texture turned up later would have no entry in the peer's dictionary, and
        // drawing it would throw.
        _peer.Load(_ui.DrawLists);
        CheckPictures();
    }

    /// <summary>The engine frame, the renderer alone and the immediate-mode peer draw the same picture.</summary>
    private void CheckPictures()
    {
        _host.RunFrame(1f / 60f);
        var frame = WindowPicture.Grab();
        // With present false the drawing stays open, so the picture is read back before EndDrawing
        // swaps the buffers. The single EndDrawing below closes the sequence once both pictures
        // are taken.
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
        // The comparison needs both the host and the peer alive, and the peer unloads its textures
        // through Rlgl, so the host goes after it.
        CheckPictures();
        _peer.Dispose();
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "Raylib immediate mode, the same triangles (limit)")]
    public void RaylibDirect() => DrawDirect(present: true);

    private static readonly Raylib_cs.Color Background = ImmediateModePeer.Background;

    private void DrawDirect(bool present) => _peer.Draw(_ui.DrawLists, present);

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
