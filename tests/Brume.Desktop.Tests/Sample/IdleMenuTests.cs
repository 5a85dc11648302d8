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
        var launch = SampleContent.Launch(_dir);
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
        var launch = SampleContent.Launch(_dir);
        using var log = EngineLog.Capture();
        using var host = new DesktopHost(launch.Engine, "Brume idle menu " + Environment.ProcessId, 640, 360) { ShowFrameInfo = false };

        Assert.Equal(0, IdleMenuFrames(host, launch, log));
        Assert.True(host.Backend.LastDrawCalls > 0, "the window drew nothing");
    }

    /// <summary>Brings the menu up on the host, then answers the bytes that 100 frames of it left alone allocate.</summary>
    private static long IdleMenuFrames(Host host, LaunchOptions launch, LogCapture log)
    {
        using var sdk = DesktopNativeSdk.Register(host.Engine);
        // A player who has seen the first-run tutorial: its circle follows the button and is not idle.
        host.Engine.Settings.SetInt("brume.tutorial.heroes", 1);
        host.LoadScene(Path.Combine(launch.Content.Folder, launch.Content.FirstScene));
        SampleContent.RunUntil(host, () => log.Contains("Brume: screen login"));
        SceneObject.Find("DlgCanvas")!.Transform.Find("LoginDlg/StartButton")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        SampleContent.RunUntil(host, () => log.Contains("Brume: screen menu"));
        // The first screen's timer logs three drifts of the fog, 1.5 s of game time apart, from its start: how many
        // fall after the menu comes in depends on how long the login's answer took in real time, so the menu is
        // idle only once the last has gone.
        SampleContent.RunUntil(host, () => log.Contains("Brume: the fog drifts (3)"));
        // Long enough for the menu's entrance and the first housekeeping ticks.
        for (var i = 0; i < 180; i++) host.RunFrame(1f / 60f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) host.RunFrame(1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
