using Brume.Desktop.Packing;
using Brume.Desktop.Servers;
using Brume.Desktop.Window;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Logging;
using Brume.Platform.Scene;

namespace Brume.Desktop.Commands;

/// <summary>`brume play`: the game in a window.</summary>
internal static class PlayCommand
{
    public static int Run(string[] args)
    {
        // The default font's faces and the framework's bindings are prepared while the window opens.
        Brume.Platform.UI.SystemFonts.Prefetch("sans-serif", "sans-serif:bold", "sans-serif:italic", "sans-serif:bold:italic");
        FrameworkPreparation.Start();
        var line = CommandLine.Parse(args, new HashSet<string> { "no-server" }, "content", "platform", "data", "frames", "screenshot", "input");
        line.Allow("content", "platform", "data", "frames", "screenshot", "no-server", "input");
        if (line.Positional.Count > 0) throw new UsageException("play takes no argument \"" + line.Positional[0] + "\"");
        // Everything the command line says is checked before anything starts (packing, the server, the window).
        var frames = line.GetInt("frames", atLeast: 1);
        var launch = LaunchOptions.From(line);
        var packageData = launch.Engine.Folders.PackageData;
        GameStart.CheckFirstScene(launch);
        var screenshot = line.Get("screenshot");
        if (screenshot != null) CheckScreenshotPath(screenshot);
        Input.InputScript? script = null;
        if (line.Get("input") is { } inputFile)
        {
            if (!File.Exists(inputFile)) throw new UsageException("the input script " + inputFile + " does not exist");
            script = Input.InputScript.Load(inputFile);
        }
        DisplayProbe.Require();
        if (!PackCommand.PackIfStale(launch.Content.Folder, packageData)) return 1;
        using var contentServer = line.Has("no-server") ? null : PlayContentServer.Start(launch.Content);
        using var host = new DesktopHost(launch.Engine, "Brume");
        host.ScreenshotPath = screenshot;
        if (script != null)
        {
            script.For(host.Engine);
            host.Input.MouseOverride = () => script.Read(host.ScreenSize.Width, host.ScreenSize.Height);
        }
        using var nativeSdk = NativeSdk.DesktopNativeSdk.Register(host.Engine);
        nativeSdk.WebViews.PageFolders = () => WebPageFolders(launch);
        host.WebViews = nativeSdk.WebViews;
        using var audio = Audio.RaylibAudioOutput.Install();
        if (!GameStart.LoadFirstScene(host, launch.Content)) return 1;
        RaycastShowSwitch.Install(host.Engine);
        using var liveReload = host.Engine.App.Platform is RunPlatform.MacEditor or RunPlatform.WindowsEditor ? new LiveReload(host.Engine) : null;
        using var playOnce = liveReload != null ? new Effects.PlayOnceKey(host.Engine) : null;
        return host.Run(frames);
    }

    /// <summary>
    /// Where the content's web pages are found: the content folder itself in development mode, else the asset
    /// search folders (the newest content version first, then the package).
    /// </summary>
    private static IReadOnlyList<string> WebPageFolders(LaunchOptions launch)
    {
        if (launch.Engine.Platform is RunPlatform.MacEditor or RunPlatform.WindowsEditor) return [Path.Combine(launch.Content.Folder, "web")];
        var folders = new List<string>();
        foreach (var folder in LuaBehaviour.AssetSearchFolders()) folders.Add(Path.Combine(folder, "web"));
        folders.Add(Path.Combine(launch.Engine.Folders.PackageData, "Vellix", "web"));
        return folders;
    }

    /// <summary>Refuses a screenshot path that could not be written when the run ends: not a PNG, a folder, or an unwritable place.</summary>
    private static void CheckScreenshotPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException("--screenshot must name a .png file, not " + path);
        if (Directory.Exists(full)) throw new UsageException("--screenshot " + path + " is a folder; name a .png file");
        try
        {
            // A probe file in the nearest folder that exists: the folders still missing are made when the run ends.
            var folder = Path.GetDirectoryName(full)!;
            while (!Directory.Exists(folder))
            {
                if (File.Exists(folder)) throw new IOException(folder + " is a file");
                folder = Path.GetDirectoryName(folder) ?? throw new IOException("no folder of it exists");
            }
            var probe = Brume.Platform.Storage.AtomicFile.TempNameFor(Path.Combine(folder, Path.GetFileName(full)));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException("--screenshot " + path + " cannot be written: " + e.Message);
        }
    }
}
