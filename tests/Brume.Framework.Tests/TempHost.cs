using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;

namespace Brume.Framework.Tests;

/// <summary>A headless host whose three folders live in a temporary folder that goes when the test ends.</summary>
public sealed class TempHost : IDisposable
{
    public TempHost(RunPlatform platform = RunPlatform.Android, string versionName = "1.0.0")
    {
        Root = Directory.CreateTempSubdirectory("brume-fw-").FullName;
        Folders = new Folders(Path.Combine(Root, "package"), Path.Combine(Root, "data"), Path.Combine(Root, "app"));
        Directory.CreateDirectory(Folders.PackageData);
        Directory.CreateDirectory(Folders.AppData);
        EngineLog.ConsoleOutput = false;
        Host = new HeadlessHost(new EngineOptions
        {
            Folders = Folders,
            Platform = platform,
            VersionName = versionName,
            Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        });
    }

    public string Root { get; }

    public Folders Folders { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public void Step(int frames = 1, float? frameLength = null) => Host.Step(frames, frameLength);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
