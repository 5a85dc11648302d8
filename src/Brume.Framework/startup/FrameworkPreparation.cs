using Brume.Platform.Lua;

/// <summary>Work the program starts before it opens its window, so that the framework's first scene finds it done.</summary>
[ScriptHidden]
public static class FrameworkPreparation
{
    /// <summary>
    /// Starts building the bindings of the framework's classes, and the index of the types scripts name, on worker
    /// threads.
    /// </summary>
    public static void Start()
    {
        LuaEnv.PrepareTypeNames();
        LuaClasses.PrepareFramework();
    }
}
