using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Testing;
using SDK;

namespace Brume.Framework.Tests.Sdk;

/// <summary>
/// A headless host over temporary folders with the SDK classes back at their first state, and the Java side
/// given by the test; removed again when the test ends.
/// </summary>
public sealed class SdkTestHost : IDisposable
{
    public SdkTestHost(int screenWidth = 1280, int screenHeight = 720)
    {
        EngineLog.ConsoleOutput = false;
        Host = new HeadlessHost(new EngineOptions
        {
            Folders = Folders,
            PackageIdentifier = "com.brume.test",
            VersionName = "1.2.3",
            Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        }, screenWidth, screenHeight);
        ProcessState.ResetForTests();
        Vellix.HotUpdate.VersionUtil.VERSION = ContentVersion;
    }

    /// <summary>The current content version while the host runs (the hot update's version state).</summary>
    public const string ContentVersion = "1.2.7";

    private readonly TempFolders _temp = new("brume-sdk-");

    public string Root => _temp.Root;

    public Folders Folders => _temp.Folders;

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A Java side with the manager (unless told otherwise) and the named plugins.</summary>
    public JavaSdkDouble Java(bool withManager = true, params string[] plugins) => new(Engine, withManager, plugins);

    public static string[] AllPlugins =>
    [
        "LOGIN_PLUGIN", "PAY_PLUGIN", "CHANNEL_PLUGIN", "SHARE_PLUGIN", "SOCIAL_PLUGIN", "SYSTEM_PLUGIN", "SCREEN_PLUGIN",
        "OAID_PLUGIN", "GMS_PLUGIN", "APPSFLYER_PLUGIN", "SHUMEI_PLUGIN", "SPLIT_PACKAGE_PLUGIN",
    ];

    public void Dispose()
    {
        Host.Dispose();
        ProcessState.ResetForTests();
        _temp.Dispose();
    }
}
