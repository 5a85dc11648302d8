/*
 * Times animators that sample a clip against plain writes to the same transforms. Setup creates
 * the host, then a thousand objects that share one clip, and keeps their animators and transforms
 * in parallel arrays. Each benchmark walks one of these arrays directly, without stepping the
 * host, so the rest of the engine frame is not measured.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brume.Platform.Animation;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Scene;

namespace Brume.Bench.World;

/// <summary>
/// 1,000 animated objects each sampling a three-curve clip (position, scale, rotation) in a frame, beside writing
/// the same three values to the same transforms directly (the limit).
/// </summary>
[MemoryDiagnoser]
public class AnimationSamplingBenchmark
{
    /// <summary>
    /// Also the OperationsPerInvoke of both benchmarks, so results read as time per object.
    /// </summary>
    public const int Objects = 1_000;
    private const float Dt = 1f / 60f;

    private HeadlessHost _host = null!;
    private string _root = null!;
    private Animator[] _animators = null!;
    private Transform[] _transforms = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        _host = new HeadlessHost(new EngineOptions { Folders = new Folders(_root, _root, _root), Reachability = NetworkReachability.NotReachable });
        // One second long and played back and forth: y rises to 0.2 and returns, x scale goes from
        // 1 to 1.1, and the z angle from -5 to 5.
        var clip = new AnimationClip("bob", [
            new ClipCurve("", "position.y", new AnimationCurve([new Keyframe(0, 0), new Keyframe(0.5f, 0.2f), new Keyframe(1, 0)], CurveInterpolation.Smooth)),
            new ClipCurve("", "scale.x", new AnimationCurve([new Keyframe(0, 1), new Keyframe(1, 1.1f)])),
            new ClipCurve("", "rotation.z", new AnimationCurve([new Keyframe(0, -5), new Keyframe(1, 5)], CurveInterpolation.Smooth)),
        ], WrapMode.PingPong);
        _animators = new Animator[Objects];
        _transforms = new Transform[Objects];
        for (var i = 0; i < Objects; i++)
        {
            var obj = new SceneObject("o" + i);
            // Inactive during configuration, so that the animator already has its layer when the
            // object becomes active.
            obj.SetActive(false);
            var a = obj.AddComponent<Animator>();
            a.Enabled = false;
            a.Layers.Add(new AnimatorLayer { States = [clip] });
            obj.SetActive(true);
            // Does the first update here, so that its cost stays out of the measured loop.
            a.Update(0f);
            _animators[i] = a;
            _transforms[i] = obj.Transform;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Objects, Description = "write position, scale and rotation directly (limit)")]
    public void DirectWrites()
    {
        _time += Dt;
        // Drifts by about 1.7e-8 a call, so the position written is not one fixed constant; after
        // 60 calls y is about 0.100001.
        var y = 0.1f + _time * 1e-6f;
        foreach (var t in _transforms)
        {
            // Replaces one component and keeps the other two, as each curve drives a single
            // component.
            t.LocalPosition = t.LocalPosition with { Y = y };
            t.LocalScale = t.LocalScale with { X = 1.05f };
            t.LocalEulerAngles = t.LocalEulerAngles with { Z = 2f };
        }
    }

    [Benchmark(OperationsPerInvoke = Objects, Description = "animator sampling a three-curve clip")]
    public void Animators()
    {
        foreach (var a in _animators) a.Update(Dt);
    }
}
