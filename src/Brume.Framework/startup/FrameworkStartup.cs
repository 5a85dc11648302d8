using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Scene;
using Vellix.HotUpdate;

/// <summary>
/// The framework's start-up, run once per process from the creation step of the first <see cref="LuaBehaviour"/>:
/// the version folders, the launch settings and the native SDK, then the persistent object "Global" with its
/// services and the host that runs the two binding scripts.
/// </summary>
internal static class FrameworkStartup
{
    /// <summary>
    /// Brings the framework up. The host on "Global" is created inside this call, finds "Global" set, skips the
    /// start-up and makes the one Lua environment before its binding scripts are added.
    /// </summary>
    public static void Run(Engine engine)
    {
        VersionUtil.Init();
        InitParams.Init();
        LuaErrorConsole.Attach(engine);
        var global = new SceneObject(engine, "Global");
        SceneObject.KeepAcrossScenes(global);
        LuaBehaviour.globalObject = global;
        global.AddComponent<Util>();
        global.AddComponent<SchedulerUtil>();
        global.AddComponent<AutoClick>();
        var globalHost = global.AddComponent<LuaBehaviour>();
        if (RunsInputBinding(engine.App.Platform)) globalHost.addLuaScript("bind.input.main");
        globalHost.addLuaScript("bind.application.main");
    }

    /// <summary>The input binding runs on Android and in the macOS and Windows editors; iOS and the Linux editor go without.</summary>
    private static bool RunsInputBinding(RunPlatform platform) =>
        platform is RunPlatform.Android or RunPlatform.MacEditor or RunPlatform.WindowsEditor;
}
