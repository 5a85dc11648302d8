/*
 * Compares a frame of LuaBehaviour hosts with direct calls into equal Lua functions. Setup packs
 * small scripts as bundles into a temporary package folder, activates one host object per script
 * instance, and steps the engine once. It then takes the environment those hosts run in and
 * creates the bare functions there, so both sides use the same interpreter. Cleanup resets the
 * process-wide state that Setup also reset before starting.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Brume.Platform.App;
using Brume.Platform.Content;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Scene;

namespace Brume.Bench.Host;

/// <summary>
/// One frame's callback pass of 1,000 hosts that each run one script with a luaUpdate, per callback, beside the
/// binding's bare delegate call into the same kind of Lua function (the limit).
/// </summary>
[MemoryDiagnoser]
public class LuaHostBenchmark
{
    public const int Hosts = 1000;

    private HeadlessHost _engine = null!;
    private string _root = null!;
    private Action[] _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        // Clears process-wide state before the engine is created, so that nothing left by an
        // earlier run leaks into this one.
        ProcessState.ResetForTests();
        _root = Directory.CreateTempSubdirectory("brume-bench-host-").FullName;
        var folders = new Folders(Path.Combine(_root, "package"), Path.Combine(_root, "data"), Path.Combine(_root, "app"));
        _engine = new HeadlessHost(new EngineOptions { Folders = folders, Reachability = NetworkReachability.NotReachable });
        LuaBehaviour.clearSearchPaths();
        var package = folders.PackageData + "/Vellix";
        Pack(package, "app/MyApp", "local M = {} function M.init() end return M");
        Pack(package, "bind/input/main", "");
        Pack(package, "bind/application/main", "");
        Pack(package, "bench/tick", "count = 0 function luaUpdate() count = count + 1 end");
        for (var i = 0; i < Hosts; i++)
        {
            var obj = new SceneObject("host" + i);
            // The object stays inactive until its script path is in the list, so the component
            // finds the path when it is activated.
            obj.SetActive(false);
            obj.AddComponent<LuaBehaviour>().luaScriptPathList.Add("bench.tick");
            obj.SetActive(true);
        }
        _engine.Step();
        // Read after the hosts are active and a frame has run, because the shared environment has
        // to exist by then.
        var env = LuaBehaviour.luaEnv!;
        _bare = new Action[Hosts];
        for (var i = 0; i < Hosts; i++)
        {
            // Each chunk runs with a table of its own as its environment, so its count and
            // luaUpdate land there and do not overwrite those of the others.
            var table = env.NewTable();
            env.DoString("count = 0 function luaUpdate() count = count + 1 end", "bare", table);
            // The cast to a delegate is done once here; the benchmark pays only for the call.
            _bare[i] = ((Brume.Platform.Lua.LuaFunction)table["luaUpdate"]!).Cast<Action>();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        ProcessState.ResetForTests();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Hosts, Description = "bare delegate call into Lua (limit)")]
    public void BareDelegates()
    {
        foreach (var d in _bare) d();
    }

    [Benchmark(OperationsPerInvoke = Hosts, Description = "engine frame of 1,000 hosts' luaUpdate")]
    public void HostFrame() => _engine.RunFrame(1f / 60f);

    /// <summary>
    /// Writes a script as a bundle with one entry. The file path is lower-cased but the entry keeps
    /// its case: "app/MyApp" becomes lua/app/myapp.lua.bytes.ab, holding
    /// Assets/Lua/app/MyApp.lua.bytes.
    /// </summary>
    internal static void Pack(string folder, string path, string source) =>
        ContentBundleWriter.Write(folder + "/lua/" + path.ToLowerInvariant() + ".lua.bytes.ab", [("Assets/Lua/" + path + ".lua.bytes", Encoding.UTF8.GetBytes(source))]);
}
