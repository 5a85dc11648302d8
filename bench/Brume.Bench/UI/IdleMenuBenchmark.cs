using BenchmarkDotNet.Attributes;
using Brume.Desktop.NativeSdk;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.UI;

namespace Brume.Bench.UI;

/// <summary>
/// One frame of the sample's main menu with nothing changed, on the headless host, beside the UI step of that
/// frame alone. The allocated column holds the goal, whose limit is zero bytes for both.
/// </summary>
[MemoryDiagnoser]
public class IdleMenuBenchmark
{
    private string _root = null!;
    private HeadlessHost _menu = null!;
    private DesktopNativeSdk _sdk = null!;
    private UISystem _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        var (launch, options) = SampleMenu.Prepare(_root);
        using var log = EngineLog.Capture();
        _menu = new HeadlessHost(options);
        _sdk = DesktopNativeSdk.Register(_menu.Engine);
        SampleMenu.BringUp(_menu, launch, log, () => _menu.Step());
        _ui = UISystem.Of(_menu.Engine);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sdk.Dispose();
        _menu.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "sample menu frame, nothing changed (limit: 0 B allocated)")]
    public void IdleMenuFrame() => _menu.RunFrame(1f / 60f);

    [Benchmark(Description = "its UI step alone (limit: 0 B allocated)")]
    public void IdleMenuUIStep() => _ui.RunStep();
}
