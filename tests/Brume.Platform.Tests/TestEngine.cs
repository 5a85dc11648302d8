/*
 * Gives tests a running engine without a display: the constructor silences console logging and
 * builds a headless host on temporary folders, Step advances its frames, and Dispose tears both
 * down.
 */
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Testing;

namespace Brume.Platform.Tests;

/// <summary>A headless host over temporary folders, removed again when the test ends.</summary>
public sealed class TestEngine : IDisposable
{
    private readonly TempFolders _temp = new("brume-test-");

    public TestEngine(RunPlatform platform = RunPlatform.Android)
    {
        Logging.EngineLog.ConsoleOutput = false;
        Host = new HeadlessHost(new EngineOptions { Folders = Folders, Platform = platform, Reachability = NetworkReachability.ReachableViaLocalAreaNetwork });
    }

    public string Root => _temp.Root;

    public Folders Folders => _temp.Folders;

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public void Step(int frames = 1, float? frameLength = null) => Host.Step(frames, frameLength);

    public void Dispose()
    {
        // The host goes first, so that it has shut down before its folders are deleted.
        Host.Dispose();
        _temp.Dispose();
    }
}
