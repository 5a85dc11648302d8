/*
 * Gives a test a headless engine with chosen platform and version over temporary folders.
 * Process-wide state is reset both before the engine is built and after it is disposed, so neither
 * an earlier test nor this one leaks into the next.
 */
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Testing;

namespace Brume.Framework.Tests;

/// <summary>A headless host whose three folders live in a temporary folder that goes when the test ends.</summary>
public sealed class TempHost : IDisposable
{
    private readonly TempFolders _temp = new("brume-fw-");

    public TempHost(RunPlatform platform = RunPlatform.Android, string versionName = "1.0.0")
    {
        EngineLog.ConsoleOutput = false;
        ProcessState.ResetForTests();
        // Folders is usable here because the field initializer of _temp runs before the
        // constructor body.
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
        // The host goes before the folders it works in.
        Host.Dispose();
        ProcessState.ResetForTests();
        _temp.Dispose();
    }
}
