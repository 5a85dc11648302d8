using BenchmarkDotNet.Attributes;
using Brume.Desktop.Commands;
using Brume.Desktop.NativeSdk;
using Brume.Desktop.Packing;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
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
        var launch = LaunchOptions.From(Brume.Desktop.Commands.CommandLine.Parse(["play"], new HashSet<string>()));
        // The sample as play runs it, packed into the benchmark's own folder rather than the content's.
        var options = new EngineOptions
        {
            Folders = new Folders(Path.Combine(_root, "package"), Path.Combine(_root, "data"), launch.Content.Folder),
            Platform = launch.Engine.Platform,
            VersionName = launch.Engine.VersionName,
            PackageIdentifier = launch.Engine.PackageIdentifier,
            Reachability = NetworkReachability.NotReachable,
        };
        ContentPacker.Pack(launch.Content.Folder, options.Folders.PackageData, compiled: false);
        using var log = EngineLog.Capture();
        _menu = new HeadlessHost(options);
        _sdk = DesktopNativeSdk.Register(_menu.Engine);
        // A player who has seen the first-run tutorial (its circle follows the button and is not idle) and who
        // taps the login screen's start button.
        _menu.Engine.Settings.SetInt("brume.tutorial.heroes", 1);
        _menu.LoadScene(Path.Combine(launch.Content.Folder, launch.Content.FirstScene));
        for (var i = 0; i < 3000 && !log.Contains("Brume: screen login"); i++) _menu.Step();
        if (!log.Contains("Brume: screen login")) throw new InvalidOperationException("the sample's login did not come in");
        SceneObject.Find("DlgCanvas")!.Transform.Find("LoginDlg/StartButton")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        for (var i = 0; i < 3000 && !log.Contains("Brume: screen menu"); i++) _menu.Step();
        if (!log.Contains("Brume: screen menu")) throw new InvalidOperationException("the sample's menu did not come in");
        _menu.Step(180);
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
