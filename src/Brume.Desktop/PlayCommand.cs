using Brume.Desktop.Packing;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Logging;
using Brume.Platform.Scene;

namespace Brume.Desktop;

/// <summary>`brume play`: the game in a window.</summary>
internal static class PlayCommand
{
    public static int Run(string[] args)
    {
        var line = CommandLine.Parse(args, new HashSet<string> { "no-server" });
        line.Allow("content", "platform", "data", "frames", "screenshot", "no-server", "input");
        if (line.Positional.Count > 0) throw new UsageException("play takes no argument \"" + line.Positional[0] + "\"");
        var frames = line.GetInt("frames");
        var launch = LaunchOptions.From(line);
        var scene = Path.Combine(launch.Content.Folder, launch.Content.FirstScene);
        if (!File.Exists(scene)) throw new UsageException("the first scene " + scene + " does not exist");
        var packageData = launch.Engine.Folders.PackageData;
        if (ContentPacker.IsStale(launch.Content.Folder, packageData) && PackCommand.PackAndReport(launch.Content.Folder, packageData, compiled: false) != 0) return 1;
        using var contentServer = line.Has("no-server") ? null : PlayContentServer.Start(launch.Content);
        using var host = new DesktopHost(launch.Engine, "Brume");
        host.ScreenshotPath = line.Get("screenshot");
        if (line.Get("input") is { } inputFile)
        {
            if (!File.Exists(inputFile)) throw new UsageException("the input script " + inputFile + " does not exist");
            var script = Input.InputScript.Load(inputFile, host.Engine);
            host.Input.MouseOverride = () => script.Read(host.ScreenSize.Width, host.ScreenSize.Height);
        }
        using var nativeSdk = NativeSdk.DesktopNativeSdk.Register(host.Engine);
        nativeSdk.WebViews.PageFolders = () => WebPageFolders(launch);
        host.WebViews = nativeSdk.WebViews;
        using var audio = Audio.RaylibAudioOutput.Install();
        try
        {
            host.LoadScene(scene);
        }
        catch (SceneFileException e)
        {
            EngineLog.Error(e.Message);
            return 1;
        }
        RaycastShowSwitch.Install(host.Engine);
        using var watcher = host.Engine.App.Platform is RunPlatform.MacEditor or RunPlatform.WindowsEditor ? new DevelopmentScriptWatcher(host.Engine) : null;
        using var playOnce = watcher != null ? new Effects.PlayOnceKey(host.Engine) : null;
        return host.Run(frames);
    }

    /// <summary>
    /// Where the content's web pages are found: the content folder itself in development mode, else the search
    /// folders (the newest content version first, then the package).
    /// </summary>
    private static IReadOnlyList<string> WebPageFolders(LaunchOptions launch)
    {
        if (launch.Engine.Platform is RunPlatform.MacEditor or RunPlatform.WindowsEditor) return [Path.Combine(launch.Content.Folder, "web")];
        var folders = new List<string>();
        var searchPaths = LuaBehaviour.luaSearchPaths.ToArray();
        for (var i = searchPaths.Length - 1; i >= 0; i--) folders.Add(Path.Combine(searchPaths[i], "web"));
        folders.Add(Path.Combine(launch.Engine.Folders.PackageData, "Vellix", "web"));
        return folders;
    }
}
