using System.Reflection;
using BenchmarkDotNet.Attributes;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Bench.Debug;

/// <summary>
/// The log console of the sample with 300 stored entries, collapsing off, scrolled to the end: its frame step
/// with nothing new and with one new entry, beside the same number of plain text updates in a loop (the peer),
/// and beside those updates each measured for its height, as any list that sizes its rows to their text does.
/// </summary>
[MemoryDiagnoser]
public class ConsoleBenchmark
{
    private const int Entries = 300;

    private HeadlessHost _host = null!;
    private string _root = null!;
    private Action _frameStep = null!;
    private Text[] _texts = null!;
    private string[] _messages = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        _host = new HeadlessHost(new EngineOptions { Folders = new Folders(_root, _root, _root), Reachability = NetworkReachability.NotReachable });
        AssetLoaders.ContentRoot = SampleContent();
        var canvas = SceneFile.Load(AssetLoaders.Resolve("scenes/console_window.json")).Instantiate();
        var window = canvas.Transform.Find("ConsoleWindow")!.SceneObject.GetComponent<ConsoleTransform>()!;
        window.SetVisible(true);
        _host.Step();
        canvas.Transform.Find("ConsoleWindow/View/CollapseToggle")!.SceneObject.GetComponent<Toggle>()!.IsOn = false;
        _messages = Enumerable.Range(0, 2 * Entries).Select(i => "Brume: the fog drifts over the eastern shore (" + i + ")").ToArray();
        for (var i = 0; i < Entries; i++)
        {
            ZRLogManager.info(_messages[i], null);
            _host.Step();
        }
        var show = canvas.Transform.Find("ConsoleWindow/View/List/Viewport/Content")!.SceneObject.GetComponent<ConsoleLogShow>()!;
        var update = typeof(ConsoleLogShow).GetMethod("OnUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!;
        _frameStep = update.CreateDelegate<Action>(show);

        var peer = new SceneObject("Peer");
        peer.AddComponent<Canvas>();
        _texts = new Text[Entries];
        for (var i = 0; i < Entries; i++)
        {
            var row = new SceneObject("Row" + i);
            row.Transform.SetParent(peer.Transform, false);
            _texts[i] = row.AddComponent<Text>();
            _texts[i].FontSize = 17;
            _texts[i].Rect.SizeDelta = new System.Numerics.Vector2(1160, 24);
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "300 plain text updates in a loop (peer)")]
    public void PlainTextUpdates()
    {
        var offset = _next++ % 2 * Entries;
        for (var i = 0; i < _texts.Length; i++) _texts[i].Value = _messages[offset + i];
    }

    [Benchmark(Description = "300 plain text updates, each measured for its height (peer of a refill)")]
    public float MeasuredTextUpdates()
    {
        var offset = _next++ % 2 * Entries;
        var total = 0f;
        for (var i = 0; i < _texts.Length; i++)
        {
            _texts[i].Value = _messages[offset + i];
            total += _texts[i].PreferredHeight;
        }
        return total;
    }

    [Benchmark(Description = "console frame step, nothing new")]
    public void ConsoleFrameStep() => _frameStep();

    [Benchmark(Description = "the log call alone, its entry taken from the queue (part of the row below)")]
    public object? LogCallAlone()
    {
        ZRLogManager.info(_messages[_next++ % _messages.Length], null);
        return ZRLogManager.GetLog();
    }

    [Benchmark(Description = "console frame step, one new entry (oldest erased, rows refilled)")]
    public void ConsoleFrameStepWithEntry()
    {
        ZRLogManager.info(_messages[_next++ % _messages.Length], null);
        _frameStep();
    }

    private static string SampleContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brume.slnx"))) return Path.Combine(dir.FullName, "content", "sample");
        }
        throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }
}
