/*
 * Gives a test a headless host over its own temporary folders, with the SDK's static classes
 * reset. The constructor makes the folders, then the host, then resets the SDK; Dispose stops the
 * host, resets again and deletes the folders. Because the SDK state is static, two of these must
 * not be in use at the same time.
 */
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using SDK;
using SDK.Plugins;

namespace Brume.Framework.Tests.Sdk;

/// <summary>
/// A headless host over temporary folders with the SDK classes back at their first state, and the Java side
/// given by the test; removed again when the test ends.
/// </summary>
public sealed class SdkTestHost : IDisposable
{
    public SdkTestHost(int screenWidth = 1280, int screenHeight = 720)
    {
        Root = Directory.CreateTempSubdirectory("brume-sdk-").FullName;
        Folders = new Folders(Path.Combine(Root, "package"), Path.Combine(Root, "data"), Path.Combine(Root, "app"));
        Directory.CreateDirectory(Folders.PackageData);
        Directory.CreateDirectory(Folders.AppData);
        EngineLog.ConsoleOutput = false;
        Host = new HeadlessHost(new EngineOptions
        {
            Folders = Folders,
            PackageIdentifier = "com.brume.test",
            VersionName = "1.2.3",
            Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        }, screenWidth, screenHeight);
        ResetSdk();
    }

    public string Root { get; }

    public Folders Folders { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A Java side with the manager (unless told otherwise) and the named plugins.</summary>
    public JavaSdkDouble Java(bool withManager = true, params string[] plugins) => new(Engine, withManager, plugins);

    /// <summary>
    /// Every name here has a plugin class reset in ResetSdk, so a new plugin belongs in both
    /// places. Each read builds a new array, so a caller may change the one it gets.
    /// </summary>
    public static string[] AllPlugins =>
    [
        "LOGIN_PLUGIN", "PAY_PLUGIN", "CHANNEL_PLUGIN", "SHARE_PLUGIN", "SOCIAL_PLUGIN", "SYSTEM_PLUGIN", "SCREEN_PLUGIN",
        "OAID_PLUGIN", "GMS_PLUGIN", "APPSFLYER_PLUGIN", "SHUMEI_PLUGIN", "SPLIT_PACKAGE_PLUGIN",
    ];

    public void Dispose()
    {
        // The host goes first, so its shutdown cannot alter the SDK state after the reset or use
        // the folders once they are deleted.
        Host.Dispose();
        ResetSdk();
        try
        {
            // A folder that cannot be removed because of an IOException is left behind rather than
            // failing the test; other exceptions still get out.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetSdk()
    {
        SDKManager.Reset();
        LoginPlugin.Reset();
        PayPlugin.Reset();
        ChannelPlugin.Reset();
        SharePlugin.Reset();
        SocialPlugin.Reset();
        SystemPlugin.Reset();
        ScreenPlugin.Reset();
        OAIDPlugin.Reset();
        GMSPlugin.Reset();
        AppsflyerPlugin.Reset();
        ShuMeiPlugin.Reset();
        SplitPackagePlugin.Reset();
    }
}
