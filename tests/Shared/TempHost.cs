using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;

namespace Brume.Testing;

/// <summary>
/// A headless host whose three folders live in a temporary folder that goes when the test ends. Where the tests
/// build on the framework, its process-wide state is reset before the host starts and after it stops.
/// </summary>
public sealed partial class TempHost : IDisposable
{
    private readonly TempFolders _temp = new("brume-test-");

    public TempHost(RunPlatform platform = RunPlatform.Android, string versionName = "1.0.0")
    {
        EngineLog.ConsoleOutput = false;
        ResetProcessState();
        Host = new HeadlessHost(new EngineOptions
        {
            Folders = Folders,
            Platform = platform,
            VersionName = versionName,
            Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        });
    }

    public string Root => _temp.Root;

    public Folders Folders => _temp.Folders;

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public void Step(int frames = 1, float? frameLength = null) => Host.Step(frames, frameLength);

    public void Dispose()
    {
        Host.Dispose();
        ResetProcessState();
        _temp.Dispose();
    }

    /// <summary>Given by a test project that builds on the framework; the platform's tests have nothing to reset.</summary>
    static partial void ResetProcessState();
}
