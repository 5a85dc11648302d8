using BenchmarkDotNet.Attributes;
using Brume.Desktop.Rendering;
using Brume.Desktop.Window;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Logging;
using Raylib_cs;

namespace Brume.Bench.Effects;

/// <summary>
/// The window frame for 1,000 texts of 20 characters with each outline effect, beside the same texts without
/// effect (the peer), nothing dirty. Set-up and clean-up check that the frame drew the texts. Needs a display
/// (run under xvfb-run).
/// </summary>
public class OutlineWindowBenchmark
{
    private DesktopHost _host = null!;
    private string _root = null!;

    [Params("none", "ZROutline", "NicerOutline")]
    public string Effect { get; set; } = "none";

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
        _ = new OutlinedTexts(Effect);
        for (var i = 0; i < 3; i++) _host.RunFrame(1f / 60f);
        CheckDrawn();
    }

    /// <summary>The frame drew the texts: a good part of the screen differs from the window's background.</summary>
    private void CheckDrawn()
    {
        _host.RunFrame(1f / 60f);
        var picture = WindowPicture.Grab();
        var drawn = picture.Drawn(RaylibRenderBackend.WindowBackground);
        Console.WriteLine("// " + Effect + ": " + drawn + " pixels drawn");
        if (drawn < picture.Width * picture.Height / 50) throw new InvalidOperationException("the frame drew only " + drawn + " pixels of text");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CheckDrawn();
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "window frame, 1,000 texts")]
    public void Frame() => _host.RunFrame(1f / 60f);
}
