using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Particles;
using Brume.Platform.Scene;

namespace Brume.Bench.World;

/// <summary>
/// One frame's simulation of 20,000 live particles in 10 systems (aging, gravity, moving; nothing dies or is
/// born), beside a plain loop that moves the same number of structs the same way (the limit).
/// </summary>
[MemoryDiagnoser]
public class ParticleSimulationBenchmark
{
    public const int Systems = 10;
    /// <summary>
    /// ParticleScene uses this as both the capacity and the number emitted. With Systems it gives
    /// the 20,000 that the benchmark descriptions spell out, so change those texts along with it.
    /// </summary>
    public const int PerSystem = 2_000;
    private const float Dt = 1f / 60f;

    private HeadlessHost _host = null!;
    private string _root = null!;
    private ParticleSystem[] _systems = null!;
    private Particle[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        _host = new HeadlessHost(new EngineOptions { Folders = new Folders(_root, _root, _root), Reachability = NetworkReachability.NotReachable });
        _systems = ParticleScene.Build();
        _plain = new Particle[Systems * PerSystem];
        // A lifetime of 1e9 seconds keeps the expiry test in PlainLoop from firing during a run.
        for (var i = 0; i < _plain.Length; i++) _plain[i] = new Particle { Velocity = new Vector3(i % 7, 1, 0), Lifetime = 1e9f, Size = 0.1f };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "plain loop moving 20,000 particle structs (limit)")]
    public void PlainLoop()
    {
        // The factor 0.5 matches the GravityModifier that ParticleScene sets; change both
        // together.
        var pull = ParticleSystem.Gravity * (0.5f * Dt);
        var p = _plain;
        for (var i = 0; i < p.Length; i++)
        {
            // A reference into the array; without it the loop would update a copy and lose the
            // result.
            ref var q = ref p[i];
            q.Age += Dt;
            if (q.Age >= q.Lifetime) continue;
            // Velocity changes before position, so the move already uses this step's gravity.
            q.Velocity += pull;
            q.Position += q.Velocity * Dt;
        }
    }

    [Benchmark(Description = "10 particle systems advancing 20,000 live particles")]
    public void ParticleSystems()
    {
        foreach (var s in _systems) s.Advance(Dt);
    }
}

/// <summary>Ten looping systems of 2,000 long-lived particles each, spread over the view of a main camera.</summary>
internal static class ParticleScene
{
    /// <summary>The camera's view: 3.6 units either side of the centre vertically, at 16:9.</summary>
    public const float HalfHeight = 3.6f;
    public const float HalfWidth = HalfHeight * 16f / 9f;

    /// <summary>The systems; with <paramref name="gravity"/> zero the particles barely move and stay in the view.</summary>
    public static ParticleSystem[] Build(float gravity = 0.5f)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Brume.Platform.Rendering.Camera>();
        camera.OrthographicSize = 3.6f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var systems = new ParticleSystem[ParticleSimulationBenchmark.Systems];
        var texture = new Brume.Platform.Rendering.Texture(8, 8);
        texture.Fill(new Brume.Platform.Mathematics.Color32(255, 255, 255, 255));
        for (var i = 0; i < systems.Length; i++)
        {
            var s = new SceneObject("fx" + i).AddComponent<ParticleSystem>();
            s.PlayOnAwake = false;
            s.MaxParticles = ParticleSimulationBenchmark.PerSystem;
            s.RateOverTime = 0;
            s.Shape = ParticleShape.Box;
            s.BoxSize = new Vector3(12, 6, 0);
            s.StartSpeed = new ParticleRange(0f, 0.01f);
            s.StartSize = new ParticleRange(0.04f, 0.08f);
            s.StartLifetime = new ParticleRange(1e9f, 1e9f);
            s.GravityModifier = gravity;
            s.Texture = texture;
            s.Emit(ParticleSimulationBenchmark.PerSystem);
            systems[i] = s;
        }
        return systems;
    }

    /// <summary>Live particles whose quad lies wholly inside the camera's view (systems sit at the origin).</summary>
    public static int InView(ParticleSystem[] systems)
    {
        var n = 0;
        foreach (var s in systems)
        {
            foreach (var p in s.Particles)
            {
                var r = p.Size * 0.5f;
                if (Math.Abs(p.Position.X) + r <= HalfWidth && Math.Abs(p.Position.Y) + r <= HalfHeight) n++;
            }
        }
        return n;
    }
}
