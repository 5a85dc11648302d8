using System.Globalization;
using Brume.Desktop.Packing;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Lua;
using Brume.Platform.Scene;

namespace Brume.Desktop.Commands;

/// <summary>
/// `brume script FILE.lua`: runs the content headless, adds a host on a new object that runs FILE, and steps
/// frames on the manual clock until the script quits or the frame limit is reached.
/// </summary>
internal static class ScriptCommand
{
    public const int DefaultFrames = 600;

    public static int Run(string[] args)
    {
        // The framework's bindings are built while the command line, the content and the packing are checked.
        StartupTrace.Mark("script: start");
        FrameworkPreparation.Start();
        EngineLog.Prepare();
        var line = CommandLine.Parse(args, new HashSet<string> { DebugSwitches.Flag }, "content", "frames", "fps", "platform", "data", DebugSwitches.Option);
        line.Allow("content", "frames", "fps", "platform", "data", DebugSwitches.Option, DebugSwitches.Flag);
        if (line.Positional.Count != 1) throw new UsageException("script takes one Lua file");
        var frames = line.GetInt("frames", atLeast: 1) ?? DefaultFrames;
        var debugPort = DebugSwitches.Port(line);
        var file = Path.GetFullPath(line.Positional[0]);
        if (!File.Exists(file)) throw new UsageException("the script " + file + " does not exist");
        var fps = ReadFps(line.Get("fps"));
        var (launch, fresh) = GameStart.Finish(GameStart.CheckContent(line, "script"));
        StartupTrace.Mark("script: settings and content freshness read");
        if (!fresh && !PackCommand.PackIfStale(launch.Content.Folder, launch.Engine.Folders.PackageData)) return 1;
        StartupTrace.Mark("script: packed if stale");
        var scriptPath = Path.GetFileNameWithoutExtension(file);
        using var debugger = DebugSwitches.Start(debugPort, launch.Content.Folder, new Dictionary<string, string> { [scriptPath] = file, ["@" + scriptPath] = file });

        using var host = new HeadlessHost(launch.Engine) { FrameLength = 1f / fps };
        StartupTrace.Mark("script: engine made");
        using var nativeSdk = NativeSdk.DesktopNativeSdk.Register(host.Engine);
        var luaFailed = false;
        host.Engine.CallbackFailed += e => luaFailed |= e is LuaException;
        DebugSwitches.Connect(debugger, line, host);
        if (!GameStart.LoadFirstScene(host, launch.Content)) return 1;
        StartupTrace.Mark("script: first scene loaded");
        // The script is handed to the loader through its cache, under the file's name, so it runs like any other.
        LuaBehaviour.luaScriptDict[scriptPath.Replace('.', '/')] = File.ReadAllBytes(file);
        var runner = new SceneObject(host.Engine, "Script");
        try
        {
            runner.AddComponent<LuaBehaviour>().addLuaScript(scriptPath);
        }
        catch (LuaException e)
        {
            host.Engine.ReportFailure(e);
            return 1;
        }
        StartupTrace.Mark("script: script added");
        var ran = 0;
        while (ran < frames && !host.Engine.QuitRequested && !luaFailed)
        {
            host.RunFrame(host.FrameLength);
            ran++;
        }
        StartupTrace.Mark("script: frames run");
        if (luaFailed)
        {
            debugger?.Finish(1);
            return 1;
        }
        if (!host.Engine.QuitRequested) EngineLog.Info("brume script: " + ran + " frames passed without a quit");
        debugger?.Finish(host.Engine.App.ExitCode);
        return host.Engine.App.ExitCode;
    }

    private static float ReadFps(string? text)
    {
        if (text == null) return 60f;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var fps) || !(fps > 0f) || float.IsInfinity(fps))
            throw new UsageException("--fps must be a number above 0, not \"" + text + "\"");
        return fps;
    }
}
