/*
 * Compares the engine's cost of calling component updates with that of bare delegate calls. Setup
 * fills a headless host with components that override OnUpdate with an empty body, steps it once,
 * and builds an equally long array of delegates to empty methods. Since neither side does any work
 * in the callee, what remains is the cost of the calls and, for the engine, of the rest of its
 * frame.
 */
using BenchmarkDotNet.Attributes;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Scene;

namespace Brume.Bench.Engine;

/// <summary>
/// One whole frame of 10,000 components whose update does nothing, beside a plain loop calling 10,000 delegates
/// that do nothing (the limit). Divide by <see cref="Components"/> for the cost per component.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    public const int Components = 10_000;

    private HeadlessHost _host = null!;
    private string _root = null!;
    private Action[] _delegates = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        _host = new HeadlessHost(new EngineOptions { Folders = new Folders(_root, _root, _root), Reachability = NetworkReachability.NotReachable });
        // 1,000 objects with 10 components each make the 10,000.
        for (var i = 0; i < Components / 10; i++)
        {
            var obj = new SceneObject("o" + i);
            for (var k = 0; k < 10; k++) obj.AddComponent<EmptyUpdate>();
        }
        // Takes the first frame of the new components here, so their start-up is not measured.
        _host.Step();
        _delegates = new Action[Components];
        // Each delegate gets a target object of its own, as each component is an object of its
        // own.
        var targets = new EmptyTarget[Components];
        for (var i = 0; i < Components; i++)
        {
            targets[i] = new EmptyTarget();
            _delegates[i] = targets[i].Run;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// OperationsPerInvoke divides the time of a call by 10,000, so both rows already show the cost
    /// of one update.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Components, Description = "plain loop over 10,000 delegates (limit)")]
    public void DelegateLoop()
    {
        var d = _delegates;
        for (var i = 0; i < d.Length; i++) d[i]();
    }

    [Benchmark(OperationsPerInvoke = Components, Description = "engine frame of 10,000 empty updates")]
    public void EngineFrame() => _host.RunFrame(1f / 60f);

    /// <summary>
    /// The empty override is the point: it gives the engine a callback to make that costs nothing
    /// itself.
    /// </summary>
    private sealed class EmptyUpdate : Component
    {
        protected internal override void OnUpdate()
        {
        }
    }

    private sealed class EmptyTarget
    {
        public void Run()
        {
        }
    }
}
