using Brume.Platform.Lua;

/// <summary>Work the program starts before it opens its window, so that the framework's first scene finds it done.</summary>
[ScriptHidden]
public static class FrameworkPreparation
{
    /// <summary>Starts building the bindings of the framework's classes on a worker thread.</summary>
    public static void Start() => LuaClasses.PrepareFramework();
}
