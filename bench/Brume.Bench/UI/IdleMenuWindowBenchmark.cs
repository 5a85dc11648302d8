using BenchmarkDotNet.Attributes;
using Brume.Desktop.NativeSdk;
using Brume.Desktop.Window;
using Brume.Platform.Logging;
using Brume.Platform.UI;
using Raylib_cs;

namespace Brume.Bench.UI;

/// <summary>
/// The sample's main menu left alone, in the window: the whole window frame and the renderer alone beside
/// Raylib's immediate mode drawing the same triangles with the same textures (the limit). Set-up and clean-up check that both drew the
/// same picture. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class IdleMenuWindowBenchmark
{
    private string _root = null!;
    private DesktopHost _host = null!;
    private DesktopNativeSdk _sdk = null!;
    private UISystem _ui = null!;
    private readonly ImmediateModePeer _peer = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        var (launch, options) = SampleMenu.Prepare(_root);
        using var log = EngineLog.Capture();
        _host = new DesktopHost(options, "bench", 1280, 720) { ShowFrameInfo = false };
        Raylib.SetTargetFPS(0);
        _sdk = DesktopNativeSdk.Register(_host.Engine);
        SampleMenu.BringUp(_host, launch, log, Frame);
        _ui = UISystem.Of(_host.Engine);
        _peer.Load(_ui.DrawLists);
        CheckPictures();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CheckPictures();
        _peer.Dispose();
        _sdk.Dispose();
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "Raylib immediate mode, the menu's triangles (limit)")]
    public void RaylibDirect() => _peer.Draw(_ui.DrawLists, present: true);

    [Benchmark(Description = "Brume renderer alone: the menu's draw lists, nothing else")]
    public void RendererOnly()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ImmediateModePeer.Background);
        _host.Backend.Lists.Draw(_ui.DrawLists, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "Brume window frame of the idle menu")]
    public void BrumeFrame() => _host.RunFrame(1f / 60f);

    private void CheckPictures()
    {
        _host.RunFrame(1f / 60f);
        var frame = WindowPicture.Grab();
        _peer.Draw(_ui.DrawLists, present: false);
        var peer = WindowPicture.Grab();
        Raylib.EndDrawing();
        var triangles = _ui.DrawLists.Sum(l => l.Batches.Sum(b => b.IndexCount)) / 3;
        var batches = _ui.DrawLists.Sum(l => l.Batches.Count);
        Console.WriteLine("// the menu: " + triangles + " triangles in " + batches + " batches");
        WindowPicture.RequireAlike("idle menu", frame, peer, ImmediateModePeer.Background, frame.Width * frame.Height / 10, 0.02);
    }

    /// <summary>One frame as the window runs it: the next as soon as work is posted, at the latest a frame later.</summary>
    private void Frame()
    {
        _host.Engine.MainThread.WaitForWork(TimeSpan.FromSeconds(1f / 60f));
        _host.RunFrame(1f / 60f);
    }
}
