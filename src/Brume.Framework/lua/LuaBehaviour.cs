/*
 * Hosts scripts for one scene object, while a single static Lua environment is shared between
 * hosts. OnCreate starts the framework if needed, builds the environment once, then sends each
 * listed path through executeLuaScript, which fills the per-host callback lists. The engine's
 * callbacks later walk those lists, and OnDestroy empties them and disposes the script tables. The
 * environment must exist before a script is added or a restart is requested, as RequireEnv throws
 * otherwise.
 */
using Brume.Platform.Core;
using Brume.Platform.Logging;
using Brume.Platform.Lua;
using Brume.Platform.Scene;
using Vellix.HotUpdate;

/// <summary>
/// Connects a scene object to Lua: runs each listed script in an environment table of its own (reading globals
/// through its metatable), hands it the host and the author's objects and numbers, and forwards the engine's
/// callbacks to the functions the scripts define. The first host created also brings the framework up
/// (<see cref="FrameworkStartup"/>).
/// </summary>
public partial class LuaBehaviour : Component
{
    public static SceneObject? globalObject;
    public static LuaEnv? luaEnv;
    /// <summary>
    /// Engine time, in seconds, of the last luaEnv.Tick; static, so several hosts together tick
    /// once per GCInterval rather than once each.
    /// </summary>
    public static float lastGCTime;
    public static float GCInterval = 1.0f;

    public List<string> luaScriptPathList = new();
    public List<object?> injectionList = new();
    public List<string> luaRefPathList = new();
    public List<string> luaRefPathMd5List = new();
    /// <summary>
    /// Paired by index with luaNumberValueList. The key "game/menu.speed" sets the variable speed
    /// in the script "game/menu".
    /// </summary>
    public List<string> luaNumberKeyList = new();
    public List<float> luaNumberValueList = new();
    public List<string> luaUserdataKeyList = new();
    public List<string> luaUserdataTypeList = new();
    public List<object?> luaUserdataValueList = new();

    public List<Action> luaStartList = new();
    public List<Action> luaUpdateList = new();
    public List<Action> luaFixedUpdateList = new();
    public List<Action> luaLateUpdateList = new();
    public List<Action> luaOnGUIList = new();
    public List<Action> luaOnDisableList = new();
    public List<Action> luaOnEnableList = new();
    public List<Action> luaOnDestroyList = new();
    public List<Action<bool>> luaOnApplicationFocusList = new();
    public List<Action<bool>> luaOnApplicationPauseList = new();
    public Dictionary<string, LuaTable> scriptEnvDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Tables in the order their scripts first ran. OnDestroy disposes from this list, not from
    /// scriptEnvDict, because the bare table of a host without scripts is held only here.
    /// </summary>
    public List<LuaTable> scriptEnvList = new();

    /// <summary>Appends the script to the host's list and runs it at once.</summary>
    public void addLuaScript(string luaScriptPath)
    {
        luaScriptPathList.Add(luaScriptPath);
        executeLuaScript(luaScriptPath);
    }

    /// <summary>
    /// The key must be spelled as it was when the script ran: "game.menu" and "game/menu" load the
    /// same file but are different keys here.
    /// </summary>
    public LuaTable? getTable(string key) => scriptEnvDict.GetValueOrDefault(key);

    public LuaTable? getTable(int index) => index >= 0 && index < scriptEnvList.Count ? scriptEnvList[index] : null;

    public LuaTable? getTable() => scriptEnvList.Count > 0 ? scriptEnvList[0] : null;

    public static void fastRestartUI()
    {
        EngineLog.Info("LuaBehaviour, FastRestartUI");
        RunGlobal("require(\"app.MyApp\").restartUI()", "fast restart ui");
    }

    public static void fastRestart()
    {
        EngineLog.Info("LuaBehaviour, FastRestart");
        RunGlobal("require(\"app.MyApp\").restartGame()", "restart game");
    }

    public static void hotUpdateRestart()
    {
        EngineLog.Info("LuaBehaviour, hotUpdateRestart");
        // Runs before the Lua side restarts, so an exception here leaves the running scripts
        // untouched.
        VersionUtil.Init();
        RunGlobal("\n\t\t\trequire('app.MyApp').clearAll()\n\t\t\trequire('app.MyApp').hotUpdateRestart()\n\t\t", "hotupdate restart");
    }

    /// <summary>Runs one script in a fresh environment, collects its callbacks, injects values and calls its luaAwake.</summary>
    internal void executeLuaScript(string luaScriptPath)
    {
        var env = RequireEnv();
        var e = env.NewTable();
        using (var meta = env.NewTable())
        {
            // Reads of names missing from the table fall through to the globals, while the
            // script's own global assignments stay in its table.
            meta["__index"] = env.Global;
            env.SetMetatable(e, meta);
        }
        // Filled before the chunk runs, so the script's top-level code can already use self and
        // the injected objects. The numbers arrive only after the chunk.
        FillBareTable(e);
        // If a path runs twice, lookups keep returning the table of its first run.
        if (scriptEnvDict.TryAdd(luaScriptPath, e)) scriptEnvList.Add(e);

        var bytes = loadLuaScriptText(luaScriptPath, true);
        // A script that was not found still leaves its table registered, with no callbacks and no
        // luaAwake call.
        if (bytes == null) return;
        env.DoBytes(bytes, ChunkNameOf(luaScriptPath), e);

        // The functions exist only once the chunk has run. They are captured now, so a luaUpdate
        // that luaAwake defines or replaces later is not picked up.
        Collect(e, "luaStart", luaStartList);
        Collect(e, "luaUpdate", luaUpdateList);
        Collect(e, "luaFixedUpdate", luaFixedUpdateList);
        Collect(e, "luaLateUpdate", luaLateUpdateList);
        Collect(e, "luaOnGUI", luaOnGUIList);
        Collect(e, "luaOnDisable", luaOnDisableList);
        Collect(e, "luaOnEnable", luaOnEnableList);
        Collect(e, "luaOnDestroy", luaOnDestroyList);
        Collect(e, "luaOnApplicationFocus", luaOnApplicationFocusList);
        Collect(e, "luaOnApplicationPause", luaOnApplicationPauseList);

        // Names set from the host's list, which the script's public_number defaults below must not
        // overwrite.
        var injected = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < luaNumberKeyList.Count && i < luaNumberValueList.Count; i++)
        {
            var key = luaNumberKeyList[i];
            if (!key.StartsWith(luaScriptPath, StringComparison.Ordinal)) continue;
            var name = key[(key.LastIndexOf('.') + 1)..];
            e[name] = (double)luaNumberValueList[i];
            injected.Add(name);
        }
        if (e["public_number"] is LuaTable defaults)
        {
            using (defaults)
            {
                foreach (var (name, value) in defaults.GetNumberEntries())
                {
                    // Narrowed to float so a default has the same precision as an injected value:
                    // 0.1 becomes about 0.100000001 either way.
                    if (!injected.Contains(name)) e[name] = (double)(float)value;
                }
            }
        }
        // Follows the numbers, so an object with the same variable name replaces the number.
        for (var i = 0; i < luaUserdataKeyList.Count && i < luaUserdataValueList.Count; i++)
        {
            var key = luaUserdataKeyList[i];
            if (!key.StartsWith(luaScriptPath, StringComparison.Ordinal)) continue;
            e[key[(key.LastIndexOf('.') + 1)..]] = luaUserdataValueList[i];
        }
        // Called last, so the script sees its numbers and objects in place.
        if (e["luaAwake"] is LuaFunction awake)
        {
            using (awake) awake.Call();
        }
    }

    protected override void OnCreate()
    {
        if (globalObject == null) FrameworkStartup.Run(SceneObject.Engine);
        if (luaEnv == null) CreateEnvironment();
        // A host without scripts still gets a table, so getTable() and getTable(0) answer; a
        // lookup by path finds nothing.
        if (luaScriptPathList.Count == 0)
        {
            var bare = RequireEnv().NewTable();
            FillBareTable(bare);
            scriptEnvList.Add(bare);
        }
        // The list may grow while it runs (a script adding scripts); those run inside addLuaScript already.
        var paths = luaScriptPathList.ToArray();
        foreach (var path in paths) executeLuaScript(path);
    }

    protected override void OnStart() => Walk(luaStartList);

    protected override void OnUpdate()
    {
        Walk(luaUpdateList);
        var now = (float)SceneObject.Engine.Time.Time;
        // The comparison is strict: with a last tick at 10.0 and an interval of 1, a frame at 11.0
        // waits and one at 11.5 ticks.
        if (luaEnv != null && now - lastGCTime > GCInterval)
        {
            luaEnv.Tick();
            lastGCTime = now;
        }
    }

    protected override void OnFixedUpdate() => Walk(luaFixedUpdateList);

    protected override void OnLateUpdate() => Walk(luaLateUpdateList);

    protected override void OnEnable() => Walk(luaOnEnableList);

    protected override void OnDisable() => Walk(luaOnDisableList);

    protected override void OnApplicationFocus(bool hasFocus) => Walk(luaOnApplicationFocusList, hasFocus);

    protected override void OnApplicationPause(bool paused) => Walk(luaOnApplicationPauseList, paused);

    protected override void OnDestroy()
    {
        try
        {
            // A script's luaOnDestroy may throw; the finally block still drops the callbacks and
            // releases the tables. The walk comes first because the handlers need their tables.
            Walk(luaOnDestroyList);
        }
        finally
        {
            luaStartList.Clear();
            luaUpdateList.Clear();
            luaFixedUpdateList.Clear();
            luaLateUpdateList.Clear();
            luaOnGUIList.Clear();
            luaOnDisableList.Clear();
            luaOnEnableList.Clear();
            luaOnDestroyList.Clear();
            luaOnApplicationFocusList.Clear();
            luaOnApplicationPauseList.Clear();
            foreach (var table in scriptEnvList) table.Dispose();
            scriptEnvList.Clear();
            scriptEnvDict.Clear();
            injectionList.Clear();
        }
    }

    private static void CreateEnvironment()
    {
        var env = new LuaEnv();
        // Published before the init script runs, so a host created during init finds this
        // environment instead of building a second one.
        luaEnv = env;
        LuaClasses.RegisterFramework(env);
        // Modules loaded by require are not added to luaScriptDict, though an entry already there
        // is served. The loader must be in place before the require below.
        env.AddLoader(name => loadLuaScriptText(name, false), ChunkNameOf);
        env.DoString("require(\"app.MyApp\").init()", "lua init");
    }

    private static LuaEnv RequireEnv() => luaEnv ?? throw new InvalidOperationException("the Lua environment does not exist yet");

    private static void RunGlobal(string chunk, string chunkName) => RequireEnv().DoString(chunk, chunkName);

    private void FillBareTable(LuaTable table)
    {
        table["self"] = this;
        foreach (var item in injectionList)
        {
            // Destroyed or empty entries are skipped; of two items with the same name, the later
            // one wins.
            if (SceneObject.IsNullOrDestroyed(item)) continue;
            table[NameOf(item!)] = item;
        }
    }

    private static string NameOf(object item) => item switch
    {
        SceneObject o => o.Name,
        Component c => c.Name,
        _ => item.ToString() ?? "",
    };

    private static void Collect(LuaTable e, string name, List<Action> into)
    {
        if (e[name] is LuaFunction f) into.Add(f.Cast<Action>());
    }

    private static void Collect(LuaTable e, string name, List<Action<bool>> into)
    {
        if (e[name] is LuaFunction f) into.Add(f.Cast<Action<bool>>());
    }

    /// <summary>Calls the list in order; functions appended during the walk are called in it too.</summary>
    private static void Walk(List<Action> list)
    {
        // Indexed because foreach would throw if a callback added to the list. An exception from
        // one callback skips the rest.
        for (var i = 0; i < list.Count; i++) list[i]();
    }

    private static void Walk(List<Action<bool>> list, bool value)
    {
        for (var i = 0; i < list.Count; i++) list[i](value);
    }
}
