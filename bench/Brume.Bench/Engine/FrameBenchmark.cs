using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Scene;

namespace Brume.Bench.Engine;

/// <summary>
/// One whole frame of 10,000 components whose update does nothing, beside a plain loop calling 10,000 delegates
/// that do nothing (the limit), and the frame's parts measured apart: the update pass alone, the fixed steps, the
/// late pass, and a frame with no component at all (what the frame costs whatever the scene). Every row counts
/// per 10,000th, so each ratio is that part's share beside one delegate call.
/// </summary>
/// <remarks>
/// Both sides call a real method that the JIT may not inline away, with the same body (a test of a flag that is
/// off while measuring). Set-up turns the flag on for one frame and one loop and checks that each made exactly
/// <see cref="Components"/> calls; clean-up checks again after the measured frames. A second pair lets the JIT
/// inline the same body where it can see the one target (a guarded inline on both sides): no call is left,
/// so what it shows is the bookkeeping each side does around a call.
/// </remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FrameBenchmark
{
    public const int Components = 10_000;

    private HeadlessHost _host = null!;
    private string _root = null!;
    private Action[] _delegates = null!;

    [GlobalSetup(Targets = [nameof(DelegateLoop), nameof(EngineFrame), nameof(UpdatePass), nameof(FixedSteps), nameof(LatePass)])]
    public void Setup()
    {
        StartHost<EmptyUpdate>(Components);
        _delegates = new Action[Components];
        for (var i = 0; i < Components; i++) _delegates[i] = new EmptyTarget().Run;
        CheckCalls();
    }

    [GlobalSetup(Targets = [nameof(InlinableDelegateLoop), nameof(InlinableEngineFrame)])]
    public void SetupInlinable()
    {
        StartHost<InlinableUpdate>(Components);
        _delegates = new Action[Components];
        for (var i = 0; i < Components; i++) _delegates[i] = new InlinableTarget().Run;
        CheckCalls();
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        StartHost<EmptyUpdate>(0);
        _delegates = [];
        CheckCalls();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CheckCalls();
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Components, Description = "plain loop over 10,000 delegates (limit)")]
    [BenchmarkCategory(RealCalls)]
    public void DelegateLoop()
    {
        var d = _delegates;
        for (var i = 0; i < d.Length; i++) d[i]();
    }

    [Benchmark(OperationsPerInvoke = Components, Description = "engine frame of 10,000 empty updates")]
    [BenchmarkCategory(RealCalls)]
    public void EngineFrame() => _host.RunFrame(1f / 60f);

    [Benchmark(OperationsPerInvoke = Components, Description = "its update pass alone")]
    [BenchmarkCategory(RealCalls)]
    public void UpdatePass() => _host.Engine.Scenes.RunUpdates();

    [Benchmark(OperationsPerInvoke = Components, Description = "its fixed steps of one frame (none overridden)")]
    [BenchmarkCategory(RealCalls)]
    public void FixedSteps()
    {
        var engine = _host.Engine;
        engine.Time.FixedAccumulator += 1f / 60f;
        engine.RunFixedSteps();
    }

    [Benchmark(OperationsPerInvoke = Components, Description = "its late pass (none overridden)")]
    [BenchmarkCategory(RealCalls)]
    public void LatePass() => _host.Engine.Scenes.RunLateUpdates();

    [Benchmark(OperationsPerInvoke = Components, Description = "a frame with no component, per 10,000th")]
    [BenchmarkCategory(RealCalls)]
    public void EmptyFrame() => _host.RunFrame(1f / 60f);

    [Benchmark(Baseline = true, OperationsPerInvoke = Components, Description = "plain loop, body inlinable (limit)")]
    [BenchmarkCategory(InlinableBodies)]
    public void InlinableDelegateLoop() => DelegateLoop();

    [Benchmark(OperationsPerInvoke = Components, Description = "engine frame, body inlinable")]
    [BenchmarkCategory(InlinableBodies)]
    public void InlinableEngineFrame() => _host.RunFrame(1f / 60f);

    private const string RealCalls = "real calls";
    private const string InlinableBodies = "inlinable bodies";

    private void StartHost<T>(int components) where T : Component, new()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        _host = new HeadlessHost(new EngineOptions { Folders = new Folders(_root, _root, _root), Reachability = NetworkReachability.NotReachable });
        for (var i = 0; i < components / 10; i++)
        {
            var obj = new SceneObject("o" + i);
            for (var k = 0; k < 10; k++) obj.AddComponent<T>();
        }
        _host.Step();
    }

    /// <summary>Counts the calls of one frame and of one loop: each side must make one per component.</summary>
    private void CheckCalls()
    {
        var scenes = _host.Engine.Scenes;
        var expected = _delegates.Length;
        if (scenes.UpdateCount != expected || scenes.FixedUpdateCount != 0 || scenes.LateUpdateCount != 0)
        {
            throw new InvalidOperationException($"the engine holds {scenes.UpdateCount} updates, {scenes.FixedUpdateCount} fixed and {scenes.LateUpdateCount} late updates; expected {expected}, 0 and 0");
        }
        Calls.Counting = true;
        try
        {
            Calls.Made = 0;
            _host.RunFrame(1f / 60f);
            if (Calls.Made != expected) throw new InvalidOperationException($"the engine frame made {Calls.Made} update calls, not {expected}");
            Calls.Made = 0;
            DelegateLoop();
            if (Calls.Made != expected) throw new InvalidOperationException($"the delegate loop made {Calls.Made} calls, not {expected}");
        }
        finally
        {
            Calls.Counting = false;
        }
    }

    private static class Calls
    {
        public static bool Counting;
        public static int Made;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Count()
        {
            if (Counting) Made++;
        }
    }

    private sealed class EmptyUpdate : Component
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        protected internal override void OnUpdate() => Calls.Count();
    }

    private sealed class EmptyTarget
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Run() => Calls.Count();
    }

    private sealed class InlinableUpdate : Component
    {
        protected internal override void OnUpdate() => Calls.Count();
    }

    private sealed class InlinableTarget
    {
        public void Run() => Calls.Count();
    }
}
