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
        StartupTrace.Mark("play: start");
        // The default font's faces, the fallback face for Chinese text (the framework's own messages are Chinese)
        // and the framework's bindings are prepared while the window opens.
        Brume.Platform.UI.SystemFonts.Prefetch("sans-serif", "sans-serif:bold", "sans-serif:italic", "sans-serif:bold:italic");
        Brume.Platform.UI.SystemFonts.PrefetchFallback('\u4E2D');
        FrameworkPreparation.Start();
        EngineLog.Prepare();
        var line = CommandLine.Parse(args, new HashSet<string> { "no-server", DebugSwitches.Flag }, "content", "platform", "data", "frames", "screenshot", "input", DebugSwitches.Option);
        line.Allow("content", "platform", "data", "frames", "screenshot", "no-server", "input", DebugSwitches.Option, DebugSwitches.Flag);
        if (line.Positional.Count > 0) throw new UsageException("play takes no argument \"" + line.Positional[0] + "\"");
        // Everything the command line says is checked before anything starts (packing, the server, the window).
        var frames = line.GetInt("frames", atLeast: 1);
        var debugPort = DebugSwitches.Port(line);
        // The content's settings and its package's freshness are read on workers while the display is checked (and
        // the window opens); a fault in the content is still the one reported, as when they were read first.
        var contentCheck = GameStart.CheckContent(line, "play");
        var screenshot = line.Get("screenshot");
        Input.InputScript? script = null;
        IDisposable display;
        try
        {
            if (screenshot != null) CheckScreenshotPath(screenshot);
            if (line.Get("input") is { } inputFile)
            {
                if (!File.Exists(inputFile)) throw new UsageException("the input script " + inputFile + " does not exist");
                script = Input.InputScript.Load(inputFile);
            }
            // Held until the window opens (the host lets go of it then; disposing it again is harmless): the display
            // must not reset between this look and the window opening.
            display = DisplayProbe.Require();
        }
        catch
        {
            GameStart.Finish(contentCheck);
            throw;
        }
        StartupTrace.Mark("play: display checked");
        using var heldDisplay = display;

        // The content's launch options once its package is as fresh as its sources; null when packing failed (said).
        LaunchOptions? Packed()
        {
            var (launch, fresh) = GameStart.Finish(contentCheck);
            StartupTrace.Mark("play: settings and content freshness read");
            return fresh || PackCommand.PackIfStale(launch.Content.Folder, launch.Engine.Folders.PackageData) ? launch : null;
        }

        if (debugPort == null)
        {
            // Nothing can stop the scripts: the window opens on this thread while the game is made and its first
            // scene loaded on a worker (the window library's set-up is most of a bare window's start; nothing the
            // game does before its first frame needs the window, and what it draws reaches the GPU in that frame).
            using var game = DesktopHost.OpenWindowWhile("Brume", display, () =>
            {
                if (Packed() is not { } launch) return null;
                var made = Game.Make(launch, line, null, screenshot, script, display, openLater: true);
                try
                {
                    made.Loaded = GameStart.LoadFirstScene(made.Host, launch.Content);
                }
                catch
                {
                    made.Dispose();
                    throw;
                }
                StartupTrace.Mark("play: first scene loaded");
                return made;
            });
            if (game == null) return 1;
            game.Host.TakeOpenWindow();
            return game.Loaded ? Play(game, null, frames) : 1;
        }
        if (Packed() is not { } launched) return 1;
        // A debugger may stop the first scene's scripts, and a stopped script holds the frame loop, which draws in
        // the window: the window opens first.
        using var debugger = DebugSwitches.Start(debugPort, launched.Content.Folder);
        using var debugged = Game.Make(launched, line, debugger, screenshot, script, display, openLater: false);
        if (!GameStart.LoadFirstScene(debugged.Host, launched.Content)) return 1;
        StartupTrace.Mark("play: first scene loaded");
        return Play(debugged, debugger, frames);
    }

    /// <summary>Runs the frames of a game whose first scene has loaded; answers its exit code.</summary>
    private static int Play(Game game, Brume.Platform.Lua.LuaDebugger? debugger, int? frames)
    {
        var host = game.Host;
        RaycastShowSwitch.Install(host.Engine);
        using var liveReload = host.Engine.App.Platform is RunPlatform.MacEditor or RunPlatform.WindowsEditor ? new LiveReload(host.Engine) : null;
        using var playOnce = liveReload != null ? new Effects.PlayOnceKey(host.Engine) : null;
        var exitCode = host.Run(frames);
        debugger?.Finish(exitCode);
        return exitCode;
    }

    /// <summary>What a play is made of before its first scene loads: the content server, the host, the native SDK and the audio.</summary>
    private sealed class Game : IDisposable
    {
        private Game(ContentHttpServer? contentServer, DesktopHost host)
        {
            ContentServer = contentServer;
            Host = host;
        }

        public ContentHttpServer? ContentServer { get; }

        public DesktopHost Host { get; }

        public NativeSdk.DesktopNativeSdk? NativeSdk { get; private set; }

        public Audio.RaylibAudioOutput? Audio { get; private set; }

        public bool Loaded { get; set; }

        /// <summary>
        /// Makes the game on the content's settings: with <paramref name="openLater"/> its host's window is opened by
        /// the caller, else it opens now. Whatever was made is disposed when a later part fails.
        /// </summary>
        public static Game Make(LaunchOptions launch, CommandLine line, Brume.Platform.Lua.LuaDebugger? debugger, string? screenshot,
            Input.InputScript? script, IDisposable display, bool openLater)
        {
            var contentServer = line.Has("no-server") ? null : PlayContentServer.Start(launch.Content, launch.Engine.Folders);
            Game? game = null;
            try
            {
                var host = openLater ? DesktopHost.OpeningLater(launch.Engine) : new DesktopHost(launch.Engine, "Brume", display);
                game = new Game(contentServer, host);
                StartupTrace.Mark(openLater ? "play: engine made" : "play: window open, engine made");
                host.ScreenshotPath = screenshot;
                if (script != null)
                {
                    script.For(host.Engine);
                    host.Input.MouseOverride = () => script.Read(host.ScreenSize.Width, host.ScreenSize.Height);
                }
                game.NativeSdk = Desktop.NativeSdk.DesktopNativeSdk.Register(host.Engine);
                game.NativeSdk.WebViews.PageFolders = () => WebPageFolders(launch);
                host.WebViews = game.NativeSdk.WebViews;
                game.Audio = Desktop.Audio.RaylibAudioOutput.Install();
                DebugSwitches.Connect(debugger, line, host);
                if (debugger != null) debugger.WhileStopped = host.HoldStoppedFrame;
                StartupTrace.Mark("play: native SDK, audio, debugger set up");
                return game;
            }
            catch
            {
                if (game != null) game.Dispose();
                else contentServer?.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Audio?.Dispose();
            NativeSdk?.Dispose();
            Host.Dispose();
            ContentServer?.Dispose();
        }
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

    /// <summary>
    /// Refuses a screenshot path that could not be written when the run ends: not a PNG, a folder, a name too long
    /// for the file system, or a place where no file can be made. Every message names the path as the user gave it.
    /// </summary>
    private static void CheckScreenshotPath(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            throw new UsageException("--screenshot " + path + " is not a usable path");
        }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException("--screenshot must name a .png file, not " + path);
        if (Directory.Exists(full)) throw new UsageException("--screenshot " + path + " is a folder; name a .png file");
        if (System.Text.Encoding.UTF8.GetByteCount(full) > MaxPathBytes) throw new UsageException("--screenshot " + path + " cannot be written: the path is longer than " + MaxPathBytes + " bytes");
        foreach (var name in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
                throw new UsageException("--screenshot " + path + " cannot be written: a folder or file name in it is longer than " + MaxNameBytes + " bytes");
        }
        // A probe file in the nearest folder that exists: the folders still missing are made when the run ends.
        var folder = Path.GetDirectoryName(full)!;
        while (!Directory.Exists(folder))
        {
            if (File.Exists(folder)) throw new UsageException("--screenshot " + path + " cannot be written: " + folder + " is a file");
            folder = Path.GetDirectoryName(folder) ?? throw new UsageException("--screenshot " + path + " cannot be written: no folder of it exists");
        }
        var probe = Path.Combine(folder, ".brume-" + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The system's message names the probe, a file the user never asked for: only its reason is kept.
            var reason = e switch
            {
                UnauthorizedAccessException => "permission denied",
                FileNotFoundException or DirectoryNotFoundException => "the folder takes no new files",
                _ => e.Message.Replace(probe, folder, StringComparison.Ordinal),
            };
            throw new UsageException("--screenshot " + path + " cannot be written: no file can be made in " + folder + " (" + reason + ")");
        }
    }

    /// <summary>Linux's limits: a name in a path, and a whole path.</summary>
    private const int MaxNameBytes = 255;
    private const int MaxPathBytes = 4095;
}
