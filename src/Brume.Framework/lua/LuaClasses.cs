using Brume.Platform.Lua;

/// <summary>The framework classes whose bindings are built ahead of time when the Lua environment is made.</summary>
internal static class LuaClasses
{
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

    /// <summary>Starts building the framework classes' bindings on a worker thread (see <see cref="LuaEnv.PrepareClasses"/>).</summary>
    public static void PrepareFramework() => LuaEnv.PrepareClasses(Framework);

    public static void RegisterFramework(LuaEnv env)
    {
        foreach (var type in Framework) env.RegisterClass(type);
    }
}
