using Brume.Platform.Lua;

/// <summary>The framework classes whose bindings are built ahead of time when the Lua environment is made.</summary>
internal static class LuaClasses
{
    /// <summary>
    /// Written with typeof, so renaming or removing a listed class breaks the build rather than
    /// failing at run time.
    /// </summary>
    private static readonly Type[] Framework =
    [
        typeof(LuaBehaviour),
        typeof(GameScene),
        typeof(SchedulerUtil),
        typeof(Vellix.HotUpdate.VersionUtil),
        typeof(ZRLogManager),
        typeof(GameStatistics),
        typeof(Util),
        typeof(ZipHelper),
        typeof(BattleUtils),
        typeof(Vellix.Rc4Encrypt),
        typeof(Vellix.RsaEncrypt),
        typeof(AESEncryption),
        typeof(LuaUtil),
        typeof(NameMapInfo),
        typeof(Rename.EventSystem),
        typeof(Rename.Physics),
        typeof(ZR.UI.PageView),
        typeof(ZR.UI.ZRPageViewDirection),
        typeof(LongPressListener),
        typeof(SpecialToggle),
        typeof(ToggleScaleAnimation),
        typeof(ButtonScaleAnimation),
        typeof(SG.Pool),
        typeof(CircleImage),
        typeof(UICircleMask),
    ];

    /// <summary>The engine's classes nearly every game's start-up scripts reach: their bindings are built ahead too.</summary>
    private static readonly Type[] Core =
    [
        typeof(Brume.Platform.Core.Engine),
        typeof(Brume.Platform.Core.FrameTime),
        typeof(Brume.Platform.Scene.SceneObject),
        typeof(Brume.Platform.Scene.Transform),
        typeof(Brume.Platform.Scene.SceneFile),
        typeof(Brume.Platform.Scene.AssetLoaders),
        typeof(Brume.Platform.UI.UIRect),
        typeof(Brume.Platform.UI.Text),
        typeof(Brume.Platform.UI.Image),
        typeof(Brume.Platform.UI.Button),
        typeof(Brume.Platform.Input.InputState),
        typeof(Brume.Platform.Input.Key),
        typeof(Brume.Platform.Storage.SettingsStore),
        typeof(LuaEvent),
    ];

    /// <summary>
    /// Starts building the framework classes' bindings, and those of the engine's most used classes, on a worker
    /// thread (see <see cref="LuaEnv.PrepareClasses"/>).
    /// </summary>
    public static void PrepareFramework() => LuaEnv.PrepareClasses([.. Framework, .. Core]);

    public static void RegisterFramework(LuaEnv env)
    {
        foreach (var type in Framework) env.RegisterClass(type);
    }
}
