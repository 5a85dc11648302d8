/*
 * Shows an animated local page in a web view inside a real window and times how fast its pictures
 * arrive and how fast they are drawn. Setup writes the page, opens the view and runs frames until
 * ten pictures have been drawn, so neither benchmark includes browser start-up. One benchmark just
 * watches the sequence number of the helper's latest frame; the other runs host frames and
 * collects upload delays, which Cleanup sorts and prints.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Brume.Desktop.Window;
using Brume.Desktop.WebView;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Logging;
using ZRFramework.WebView;

namespace Brume.Bench.WebView;

/// <summary>
/// Pictures of a page with a CSS animation: the time per picture the window draws, beside the time per picture
/// the browser's screencast sends (the peer: the window cannot show pictures faster than they come). The
/// wait from a picture's arrival (decoded) to the window's upload, and how many pictures were never drawn, are
/// printed at the end. Needs a display and Chromium.
/// </summary>
public class WebViewFrameBenchmark
{
    /// <summary>
    /// Pictures per invocation, also given as OperationsPerInvoke so that results are per picture:
    /// an invocation of 1.5 s is reported as 50 ms.
    /// </summary>
    private const int Frames = 30;

    private const string AnimatedPage = """
        <!doctype html><html><head><style>
          body { margin: 0; background: #14202e; overflow: hidden; }
          .dot { position: absolute; top: 140px; width: 80px; height: 80px; border-radius: 40px; background: #f0b44c;
                 animation: slide 1.5s linear infinite alternate; }
          @keyframes slide { from { left: 0; } to { left: 560px; } }
        </style></head><body><div class="dot"></div></body></html>
        """;

    private string _root = null!;
    private DesktopHost _host = null!;
    private DesktopWebViews _webViews = null!;
    private ZRWebView _view = null!;
    private DesktopWebViewHelper _helper = null!;
    /// <summary>
    /// Seconds, one entry per host frame that drew a new picture. It is not cleared between
    /// iterations, so warm-up pictures count too.
    /// </summary>
    private readonly List<double> _delays = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-web-").FullName;
        File.WriteAllText(Path.Combine(_root, "anim.html"), AnimatedPage);
        _host = new DesktopHost(new EngineOptions { Folders = new Folders(_root, _root, _root), Reachability = NetworkReachability.NotReachable }, "bench", 1280, 720);
        _webViews = DesktopWebViews.Register(_host.Engine);
        if (!_webViews.Available) throw new InvalidOperationException("the web view benchmark needs Chromium");
        _webViews.PageFolders = () => [_root];
        _host.WebViews = _webViews;
        _view = new ZRWebView();
        // Taken after the view is created, since indexing an empty snapshot would throw.
        _helper = _webViews.Snapshot()[0];
        _view.SetSize(640, 360);
        _view.SetPoint(100, 100);
        _view.Load(ZRWebViewComponent.ResolveUrl("anim.html"));
        _view.Show(false);
        var clock = Stopwatch.StartNew();
        while (_webViews.FramesDrawn < 10)
        {
            // The limit is tested between host frames, so a page that never draws ends Setup with
            // an error instead of looping forever.
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException("no picture of the page reached the window");
            _host.RunFrame(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Stays empty when just the screencast benchmark ran, and indexing the list below would
        // then throw.
        if (_delays.Count > 0)
        {
            _delays.Sort();
            // Integer division picks the positions in the sorted list: 300 delays give index 150
            // for the median and 270 for the 90th percentile. A single delay gives index 0 for
            // both.
            Console.WriteLine("// arrival to window upload: median " + (_delays[_delays.Count / 2] * 1000).ToString("F1") + " ms, 90th percentile "
                + (_delays[_delays.Count * 9 / 10] * 1000).ToString("F1") + " ms over " + _delays.Count + " pictures");
            Console.WriteLine("// pictures drawn " + _webViews.FramesDrawn + ", replaced by a newer one before a frame drew them " + _webViews.FramesSkipped);
        }
        _view.Destroy();
        _webViews.Dispose();
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "browser screencast, time per picture (peer)")]
    public void BrowserScreencast()
    {
        // No frame yet counts as sequence 0. This thread only sleeps and runs no host frame, so
        // the sequence has to advance elsewhere; from 40, the wait ends at 70 or above.
        var start = _helper.Frame?.Sequence ?? 0;
        while ((_helper.Frame?.Sequence ?? 0) < start + Frames) Thread.Sleep(1);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "window draws, time per picture")]
    public void WindowDraws()
    {
        var start = _webViews.FramesDrawn;
        while (_webViews.FramesDrawn < start + Frames)
        {
            var before = _webViews.FramesDrawn;
            _host.RunFrame(1f / 60f);
            // A host frame may draw no new picture; adding the delay then would count the previous
            // picture's value again.
            if (_webViews.FramesDrawn > before) _delays.Add(_webViews.LastFrameDelaySeconds);
        }
    }
}
