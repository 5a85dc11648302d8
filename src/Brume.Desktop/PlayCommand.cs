/*
 * Starts the windowed game in an order where each step needs the one before. Run checks the first
 * scene, packs the content if it is stale, starts the content server, opens the host, attaches
 * optional scripted input, then registers the native SDK and audio, loads the scene and hands
 * control to the host's loop. A pack or scene load that reports false ends with code 1, while
 * wrong arguments throw UsageException for the caller to report.
 */
using Brume.Desktop.Packing;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Logging;
using Brume.Platform.Scene;

namespace Brume.Desktop;

/// <summary>`brume play`: the game in a window.</summary>
internal static class PlayCommand
{
    /// <summary>
    /// The using locals are disposed in reverse order on every way out, so watcher, audio and SDK
    /// go before the host whose engine they use.
    /// </summary>
    public static int Run(string[] args)
    {
        var line = CommandLine.Parse(args, new HashSet<string> { "no-server" });
        line.Allow("content", "platform", "data", "frames", "screenshot", "no-server", "input");
        if (line.Positional.Count > 0) throw new UsageException("play takes no argument \"" + line.Positional[0] + "\"");
        var frames = line.GetInt("frames");
        var launch = LaunchOptions.From(line);
        var packageData = launch.Engine.Folders.PackageData;
        GameStart.CheckFirstScene(launch);
        if (!PackCommand.PackIfStale(launch.Content.Folder, packageData)) return 1;
        using var contentServer = line.Has("no-server") ? null : PlayContentServer.Start(launch.Content);
        using var host = new DesktopHost(launch.Engine, "Brume");
        host.ScreenshotPath = line.Get("screenshot");
        if (line.Get("input") is { } inputFile)
        {
            if (!File.Exists(inputFile)) throw new UsageException("the input script " + inputFile + " does not exist");
            var script = Input.InputScript.Load(inputFile, host.Engine);
            // The script is read against the current screen size on each call, so a resized window
            // is followed.
            host.Input.MouseOverride = () => script.Read(host.ScreenSize.Width, host.ScreenSize.Height);
        }
        using var nativeSdk = NativeSdk.DesktopNativeSdk.Register(host.Engine);
        using var audio = Audio.RaylibAudioOutput.Install();
        if (!GameStart.LoadFirstScene(host, launch.Content)) return 1;
        using var watcher = host.Engine.App.Platform is RunPlatform.MacEditor or RunPlatform.WindowsEditor ? new DevelopmentScriptWatcher(host.Engine) : null;
        return host.Run(frames);
    }
}
