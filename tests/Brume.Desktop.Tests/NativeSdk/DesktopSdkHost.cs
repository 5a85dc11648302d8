/*
 * Builds the surroundings for the SDK tests in a fixed order: temporary folders, log capture,
 * headless host, reset of the static SDK state, then registration of the desktop SDK. Tests drive
 * it with Host.Step or StepUntil, and Dispose takes it apart and resets the static state again for
 * the next test.
 */
using Brume.Desktop.NativeSdk;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using SDK;

namespace Brume.Desktop.Tests.NativeSdk;

/// <summary>A headless host over temporary folders with the desktop native SDK registered and the SDK classes reset.</summary>
public sealed class DesktopSdkHost : IDisposable
{
    /// <summary>
    /// Given settings win over a settings file. With neither, the path points to a file that does
    /// not exist in the fresh folder, which gives the defaults.
    /// </summary>
    public DesktopSdkHost(DesktopSdkSettings? settings = null, string? settingsFile = null)
    {
        Root = Directory.CreateTempSubdirectory("brume-desktop-sdk-").FullName;
        Folders = new Folders(Path.Combine(Root, "package"), Path.Combine(Root, "data"), Path.Combine(Root, "app"));
        Directory.CreateDirectory(Folders.PackageData);
        Directory.CreateDirectory(Folders.AppData);
        EngineLog.ConsoleOutput = false;
        // Capturing starts before the host is made, so the lines of its start are kept too.
        Log = EngineLog.Capture();
        Host = new HeadlessHost(new EngineOptions { Folders = Folders, PackageIdentifier = "com.brume.desktop.test", Reachability = NetworkReachability.ReachableViaLocalAreaNetwork }, 640, 480);
        // Has to come before Register, or the reset would fall on state that the registration has
        // just set up.
        ProcessState.ResetForTests();
        Sdk = settings != null ? DesktopNativeSdk.Register(Engine, settings) : DesktopNativeSdk.Register(Engine, settingsFile ?? Path.Combine(Root, "none.json"));
        Sdk.System.Clipboard = new DesktopClipboard(useSystem: false);
    }

    public string Root { get; }

    public Folders Folders { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public DesktopNativeSdk Sdk { get; }

    /// <summary>Every line logged since the host was made.</summary>
    public LogCapture Log { get; }

    /// <summary>Steps frames until the condition holds; answers the frames it took (fails after the limit).</summary>
    public int StepUntil(Func<bool> done, int limit = 600)
    {
        // A frame is stepped before the condition is asked, so the answer is at least 1 even if it
        // held from the start.
        for (var frames = 1; frames <= limit; frames++)
        {
            Host.Step();
            if (done()) return frames;
        }
        throw new TimeoutException("the condition did not hold within " + limit + " frames");
    }

    public void Dispose()
    {
        // The SDK goes before the engine it is registered with, and the log last, so lines written
        // while closing are still captured.
        Sdk.Dispose();
        Host.Dispose();
        Log.Dispose();
        ProcessState.ResetForTests();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
