/// <summary>The process-wide state of the Lua host, which lives as long as the process.</summary>
public partial class LuaBehaviour
{
    /// <summary>
    /// Forgets the Lua environment, "Global" and the loader's folders, as a new process would start. Test runs
    /// use it between engines; a game never calls it.
    /// </summary>
    internal static void ResetProcessState()
    {
        luaEnv?.Dispose();
        luaEnv = null;
        globalObject = null;
        lastGCTime = 0f;
        luaSearchPaths.Clear();
        luaScriptDict.Clear();
    }
}
