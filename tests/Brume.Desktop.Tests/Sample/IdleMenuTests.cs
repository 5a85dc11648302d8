using Brume.Desktop.Commands;
using Brume.Desktop.NativeSdk;
using Brume.Desktop.Packing;
using Brume.Desktop.Tests.Support;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using Brume.Platform.UI;
using Brume.Testing;

namespace Brume.Desktop.Tests.Sample;

/// <summary>The sample's main menu on the headless host, left alone once it is up.</summary>
public sealed class IdleMenuTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-idle-menu-").FullName;

    public void Dispose()
    {
        ProcessState.ResetForTests();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void AFrameOfTheMenuWithNothingChangedAllocatesNothing()
    {
        var content = BrumeProcess.CopySample(Path.Combine(_dir, "content"));
        // No content server answers: the update check fails at once and the menu comes in.
        var settings = Path.Combine(content, "settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("127.0.0.1:8642", "127.0.0.1:" + LoopbackServer.ClosedPort(), StringComparison.Ordinal));
        ProcessState.ResetForTests();
        var launch = LaunchOptions.From(CommandLine.Parse(["play", "--content", content, "--data", Path.Combine(_dir, "data")], new HashSet<string>()));
        ContentPacker.Pack(content, launch.Engine.Folders.PackageData, compiled: false);
        EngineLog.ConsoleOutput = false;
        using var log = EngineLog.Capture();
        using var host = new HeadlessHost(launch.Engine);
        using var sdk = DesktopNativeSdk.Register(host.Engine);
        // A player who has seen the first-run tutorial: its circle follows the button and is not idle.
        host.Engine.Settings.SetInt("brume.tutorial.heroes", 1);
        host.LoadScene(Path.Combine(content, launch.Content.FirstScene));
        host.StepUntil(() => log.Contains("Brume: screen login"), TimeSpan.FromSeconds(30));
        SceneObject.Find("DlgCanvas")!.Transform.Find("LoginDlg/StartButton")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        host.StepUntil(() => log.Contains("Brume: screen menu"), TimeSpan.FromSeconds(30));
        // Long enough for the menu's entrance and the first housekeeping ticks.
        host.Step(180);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
