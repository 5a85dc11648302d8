using System.Reflection;
using BenchmarkDotNet.Attributes;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using Brume.Platform.UI;
using Brume.Testing;

namespace Brume.Bench.Debug;

/// <summary>
/// The log console of the sample with 300 stored entries, collapsing off and on (the console's default; every
/// entry is a message of its own, so both show a row per entry), scrolled to the end: its frame step
/// with nothing new and with one new entry, beside the same number of plain text updates in a loop (the peer),
/// and beside those updates each measured for its height, as any list that sizes its rows to their text does;
/// and the engine's whole frame with the console on screen (the UI step included), with nothing new and with
/// one new entry. The set-up checks the console is in that state; the clean-up, that the newest row shows the
/// last entry logged and the rows in use are still 301.
/// </summary>
[MemoryDiagnoser]
public class ConsoleBenchmark
{
    private const int Entries = 300;

    private HeadlessHost _host = null!;
    private string _root = null!;
    private Action _frameStep = null!;
    private ConsoleLogShow _show = null!;
    private string? _lastLogged;
    private Text[] _texts = null!;
    private string[] _messages = null!;
    /// <summary>
    /// Runs on across calls and is never reset, so consecutive calls pick different messages.
    /// </summary>
    private int _next;

    [Params(false, true)]
    public bool Collapsing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        _host = new HeadlessHost(new EngineOptions { Folders = new Folders(_root, _root, _root), Reachability = NetworkReachability.NotReachable });
        AssetLoaders.ContentRoot = Repository.SampleContent;
        var canvas = SceneFile.Load(AssetLoaders.Resolve("scenes/console_window.json")).Instantiate();
        var window = canvas.Transform.Find("ConsoleWindow")!.SceneObject.GetComponent<ConsoleTransform>()!;
        window.SetVisible(true);
        _host.Step();
        canvas.Transform.Find("ConsoleWindow/View/CollapseToggle")!.SceneObject.GetComponent<Toggle>()!.IsOn = Collapsing;
        _messages = Enumerable.Range(0, 2 * Entries).Select(i => "Brume: the fog drifts over the eastern shore (" + i + ")").ToArray();
        for (var i = 0; i < Entries; i++)
        {
            ZRLogManager.info(_messages[i], null);
            _host.Step();
        }
        _host.Step();
        _show = canvas.Transform.Find("ConsoleWindow/View/List/Viewport/Content")!.SceneObject.GetComponent<ConsoleLogShow>()!;
        var update = typeof(ConsoleLogShow).GetMethod("OnUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!;
        _frameStep = update.CreateDelegate<Action>(_show);
        var panel = (UIRect)_show.Transform;
        var end = panel.SizeDelta.Y - _show.viewPortArea!.Rect.Height;
        var onScreen = _show.logList.Count(row => row.ActiveSelf);
        if (_show.usedNum != Entries || ConsoleLogManager.isCollapse != Collapsing || ZRLogManager.logQueue.Count != 0 || Math.Abs(panel.AnchoredPosition.Y - end) > 0.01f || onScreen is < 10 or > 40)
        {
            throw new InvalidOperationException("the console is not as measured: " + _show.usedNum + " rows in use, collapsing " + ConsoleLogManager.isCollapse
                + ", scrolled to " + panel.AnchoredPosition.Y + " of " + end + ", " + onScreen + " rows on screen");
        }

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
        var newest = _show.logList[_show.usedNum - 1].Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value;
        if (_lastLogged != null && (newest != "INFO : " + _lastLogged + "\n" || _show.usedNum != Entries + 1))
        {
            throw new InvalidOperationException("the console did not show each new entry: its newest row reads " + newest + " after " + _lastLogged + ", " + _show.usedNum + " rows in use");
        }
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "300 plain text updates in a loop (peer)")]
    public void PlainTextUpdates()
    {
        // Evaluated left to right: the counter's remainder by 2, times 300, gives offsets 0, 300,
        // 0 and so on. If only this benchmark runs, each text gets a different string from the one
        // it holds, so an assignment never repeats the old value.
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
            // Reading the height right after the assignment asks for it once per new string;
            // returning the sum keeps the reads from being optimised away.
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

    [Benchmark(Description = "console frame step, one new entry (oldest erased, a row reused for the new one)")]
    public void ConsoleFrameStepWithEntry()
    {
        _lastLogged = _messages[_next++ % _messages.Length];
        ZRLogManager.info(_lastLogged, null);
        _frameStep();
    }

    [Benchmark(Description = "engine frame with the console on screen, nothing new")]
    public void EngineFrame() => _host.Step();

    [Benchmark(Description = "engine frame with the console on screen, one new entry")]
    public void EngineFrameWithEntry()
    {
        _lastLogged = _messages[_next++ % _messages.Length];
        ZRLogManager.info(_lastLogged, null);
        _host.Step();
    }
}
