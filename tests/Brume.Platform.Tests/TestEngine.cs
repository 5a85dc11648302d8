using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;

namespace Brume.Platform.Tests;

/// <summary>A headless host over temporary folders, removed again when the test ends.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(RunPlatform platform = RunPlatform.Android)
    {
        Root = Directory.CreateTempSubdirectory("brume-test-").FullName;
        Folders = new Folders(Path.Combine(Root, "package"), Path.Combine(Root, "data"), Path.Combine(Root, "app"));
        Directory.CreateDirectory(Folders.PackageData);
        Directory.CreateDirectory(Folders.AppData);
        Logging.EngineLog.ConsoleOutput = false;
        Host = new HeadlessHost(new EngineOptions { Folders = Folders, Platform = platform, Reachability = NetworkReachability.ReachableViaLocalAreaNetwork });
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
