using Brume.Desktop.Commands;
using Brume.Desktop.NativeSdk;
using Brume.Desktop.Packing;
using Brume.Desktop.Tests.Support;
using Brume.Desktop.Window;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using Brume.Platform.UI;
using Brume.Testing;

namespace Brume.Desktop.Tests.Sample;

/// <summary>The sample's main menu, on the headless host and in a real window, left alone once it is up.</summary>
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
        var launch = Launch();
        using var log = EngineLog.Capture();
        using var host = new HeadlessHost(launch.Engine);

        Assert.Equal(0, IdleMenuFrames(host, launch, log));
    }

    [Fact]
    public void AFrameOfTheMenuInTheWindowAllocatesNothing()
    {
        // The window adds what the headless host does not run: the devices' poll, the event system's raycasts
        // with a real pointer, the renderer and the frame's presentation.
        VirtualScreen.Ensure();
        var launch = Launch();
        using var log = EngineLog.Capture();
        using var host = new DesktopHost(launch.Engine, "Brume idle menu " + Environment.ProcessId, 640, 360) { ShowFrameInfo = false };

        Assert.Equal(0, IdleMenuFrames(host, launch, log));
        Assert.True(host.Backend.LastDrawCalls > 0, "the window drew nothing");
    }

    private LaunchOptions Launch()
    {
        var content = BrumeProcess.CopySample(Path.Combine(_dir, "content"));
        // No content server answers: the update check fails at once and the menu comes in.
        var settings = Path.Combine(content, "settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("127.0.0.1:8642", "127.0.0.1:" + LoopbackServer.ClosedPort(), StringComparison.Ordinal));
        ProcessState.ResetForTests();
        var launch = LaunchOptions.From(CommandLine.Parse(["play", "--content", content, "--data", Path.Combine(_dir, "data")], new HashSet<string>()));
        ContentPacker.Pack(content, launch.Engine.Folders.PackageData, compiled: false);
        EngineLog.ConsoleOutput = false;
        return launch;
    }

    /// <summary>Brings the menu up on the host, then answers the bytes that 100 frames of it left alone allocate.</summary>
    private static long IdleMenuFrames(Host host, LaunchOptions launch, LogCapture log)
    {
        using var sdk = DesktopNativeSdk.Register(host.Engine);
        // A player who has seen the first-run tutorial: its circle follows the button and is not idle.
        host.Engine.Settings.SetInt("brume.tutorial.heroes", 1);
        host.LoadScene(Path.Combine(launch.Content.Folder, launch.Content.FirstScene));
        RunUntil(host, () => log.Contains("Brume: screen login"));
        SceneObject.Find("DlgCanvas")!.Transform.Find("LoginDlg/StartButton")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        RunUntil(host, () => log.Contains("Brume: screen menu"));
        // The first screen's timer logs three drifts of the fog, 1.5 s of game time apart, from its start: how many
        // fall after the menu comes in depends on how long the login's answer took in real time, so the menu is
        // idle only once the last has gone.
        RunUntil(host, () => log.Contains("Brume: the fog drifts (3)"));
        // Long enough for the menu's entrance and the first housekeeping ticks.
        for (var i = 0; i < 180; i++) host.RunFrame(1f / 60f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) host.RunFrame(1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Runs frames as the window does (the next as soon as work is posted, at the latest a frame later) until the condition holds.</summary>
    private static void RunUntil(Host host, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the sample's screen did not come in within 30 s");
            host.Engine.MainThread.WaitForWork(TimeSpan.FromSeconds(1f / 60f));
            host.RunFrame(1f / 60f);
        }
    }
}
