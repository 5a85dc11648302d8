using Brume.Framework.Tests.Lua;
using Brume.Platform.App;
using Brume.Platform.Logging;
using Brume.Platform.Lua;
using Brume.Platform.Scene;
using Brume.Testing;

namespace Brume.Framework.Tests;

/// <summary>
/// A headless engine with scripts packed into the package folder and a fresh Lua host state, as a new process
/// would have. The entry module and the two binding scripts record their calls in the global "trace".
/// </summary>
public sealed class LuaHostFixture : IDisposable
{
    public const string EntryModule = """
        trace = trace or {}
        local M = {}
        function M.init() table.insert(trace, "init") end
        function M.restartUI() table.insert(trace, "restartUI") end
        function M.restartGame() table.insert(trace, "restartGame") end
        function M.clearAll() table.insert(trace, "clearAll") end
        function M.hotUpdateRestart() table.insert(trace, "hotUpdateRestart") end
        return M
        """;

    public LuaHostFixture(RunPlatform platform = RunPlatform.Android, IDictionary<string, string>? scripts = null)
    {
        ProcessState.ResetForTests();
        Host = new TempHost(platform);
        LuaBehaviour.clearSearchPaths();
        Script("app.MyApp", EntryModule);
        Script("bind.input.main", "table.insert(trace, 'bind.input.main')");
        Script("bind.application.main", "table.insert(trace, 'bind.application.main')");
        foreach (var (path, source) in scripts ?? new Dictionary<string, string>()) Script(path, source);
        Log = EngineLog.Capture();
    }

    public TempHost Host { get; }

    public LogCapture Log { get; }

    public LuaEnv Env => LuaBehaviour.luaEnv ?? throw new InvalidOperationException("no Lua environment yet");

    /// <summary>Packs a script into the package folder, where every device searches last.</summary>
    public void Script(string path, string source) => LoaderTests.WriteScript(Host.Folders.PackageData + "/Vellix", path, source);

    /// <summary>Makes an object with a host listing the scripts; its creation runs them.</summary>
    public LuaBehaviour NewHost(string name, params string[] scripts) => NewHost(name, h => h.luaScriptPathList.AddRange(scripts));

    public LuaBehaviour NewHost(string name, Action<LuaBehaviour> setup)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var host = obj.AddComponent<LuaBehaviour>();
        setup(host);
        obj.SetActive(true);
        return host;
    }

    /// <summary>The global "trace" list as one text.</summary>
    public string Trace() => (string)Env.DoString("return table.concat(trace or {}, ' ')", "read trace")[0]!;

    public object? Eval(string expression) => Env.DoString("return " + expression, "eval")[0];

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        ProcessState.ResetForTests();
    }
}
