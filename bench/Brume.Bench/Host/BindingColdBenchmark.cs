using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brume.Platform.Lua;

namespace Brume.Bench.Host;

/// <summary>
/// The cold cost of binding: a new environment that binds the framework's classes the way the host does at start,
/// then a script that calls a few members once, each run with no binding built before it. Beside it, a bare
/// interpreter with the standard libraries, the floor any binding sits on.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 15)]
public class BindingColdBenchmark
{
    private const string Script = """
        local v = CLR.Vellix.HotUpdate.VersionUtil
        local t = CLR.System.TimeSpan.FromSeconds(2)
        local o = CLR.Brume.Platform.Scene.SceneObject.IsNullOrDestroyed(nil)
        CLR.Util.MD5("brume")
        return v, t.TotalMilliseconds, o
        """;

    [IterationSetup]
    public void Forget() => TypeBinding.ForgetAll();

    [Benchmark(Baseline = true, Description = "bare interpreter with its libraries (peer)")]
    public void BareInterpreter()
    {
        using var lua = new KeraLua.Lua(openLibs: true);
        lua.DoString("return 1");
    }

    [Benchmark(Description = "environment, framework classes bound, a script calling four members")]
    public object?[] ColdBinding()
    {
        using var env = new LuaEnv();
        LuaClasses.RegisterFramework(env);
        return env.DoString(Script);
    }
}
