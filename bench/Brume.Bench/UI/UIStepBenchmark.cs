using BenchmarkDotNet.Attributes;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.UI;

namespace Brume.Bench.UI;

/// <summary>
/// The UI step (layout, mesh rebuild, batching) for 5,000 images and 1,000 texts of 20 characters, with every
/// graphic dirty, with one moved and with nothing dirty, beside copying the finished vertices once (the limit of any batcher).
/// </summary>
[MemoryDiagnoser]
public class UIStepBenchmark
{
    private HeadlessHost _host = null!;
    private string _root = null!;
    private UIScreen _screen = null!;
    private UISystem _ui = null!;
    private UIVertex[] _copy = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        _host = new HeadlessHost(new EngineOptions { Folders = new Folders(_root, _root, _root), Reachability = NetworkReachability.NotReachable });
        _screen = new UIScreen();
        _ui = UISystem.Of(_host.Engine);
        _host.Step(2);
        _copy = new UIVertex[_ui.DrawLists[0].Vertices.Count];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "copy the batched vertices once (limit)")]
    public void CopyVertices() => _ui.DrawLists[0].Vertices.CopyTo(_copy);

    [Benchmark(Description = "UI step, nothing dirty")]
    public void NothingDirty() => _ui.RunStep();

    [Benchmark(Description = "UI step, one image moved (the canvas batches again)")]
    public void OneMoved()
    {
        var r = _screen.Graphics[0].Rect;
        r.AnchoredPosition = new System.Numerics.Vector2(_frame++ % 2, 0);
        _ui.RunStep();
    }

    [Benchmark(Description = "UI step, every graphic dirty")]
    public void EverythingDirty()
    {
        _screen.DirtyEverything(_frame++);
        _ui.RunStep();
    }
}
