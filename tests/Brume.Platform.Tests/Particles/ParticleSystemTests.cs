/*
 * Checks particle systems by driving time by hand, either with Simulate on one system or by
 * stepping a temporary host that updates the whole scene. NewSystem supplies a common setup whose
 * rate and lifetime make particle counts predictable, and each test overrides what it needs. The
 * last test follows particles into the recorded frame and counts the quads drawn by the camera and
 * by the canvas.
 */
using Brume.Testing;
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Particles;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly TempHost _e = new();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Ten particles a second living exactly one second, so after t seconds with t below 1 about 10
    /// * t are alive. Speed, colour and size are true ranges, which gives the seed something to
    /// vary. The system does not play until a test says so.
    /// </summary>
    private static ParticleSystem NewSystem(string name = "fx")
    {
        var s = new SceneObject(name).AddComponent<ParticleSystem>();
        s.PlayOnAwake = false;
        s.StartLifetime = new ParticleRange(1f, 1f);
        s.StartSpeed = new ParticleRange(1f, 3f);
        s.StartColor = new ParticleColorRange(Color.Red, Color.Blue);
        s.StartSize = new ParticleRange(0.1f, 0.4f);
        s.RateOverTime = 10f;
        return s;
    }

    /// <summary>
    /// Copies the particles, so a later simulation cannot change what was captured.
    /// </summary>
    private static Particle[] Snapshot(ParticleSystem s) => s.Particles.ToArray();

    [Fact]
    public void ASeededSystemGivesTheSameParticlesEachTimeItIsSimulatedToATime()
    {
        var s = NewSystem();
        s.Shape = ParticleShape.Circle;
        s.AutoRandomSeed = false;
        s.RandomSeed = 1234;
        s.Simulate(0.73f);
        var first = Snapshot(s);
        // Moves the system on to another state first, so the next call must really restart, seed
        // included, to give the first result again. At 10 a second, 0.73 s yields 7 particles.
        s.Simulate(0.3f, restart: false);
        s.Simulate(0.73f);
        Assert.Equal(7, first.Length);
        Assert.Equal(first, Snapshot(s));
        Assert.True(s.IsPaused);

        // With an automatic seed each restart draws anew, so two runs to the same time must
        // differ.
        s.AutoRandomSeed = true;
        s.Simulate(0.73f);
        var a = Snapshot(s);
        s.Simulate(0.73f);
        Assert.NotEqual(a, Snapshot(s));
    }

    [Fact]
    public void RateAndLifetimeSetHowManyLiveAndANonLoopingSystemEndsAfterItsLastParticle()
    {
        var s = NewSystem();
        s.Simulate(0.5f);
        Assert.Equal(5, s.ParticleCount);
        // Lifetime 1 s at 10 a second: about ten alive once the first ones die.
        s.Simulate(3f);
        Assert.InRange(s.ParticleCount, 9, 10);
        Assert.All(s.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));

        s.Looping = false;
        s.Duration = 1f;
        // Clears what the simulation above left behind, so the counts below come from this run
        // alone.
        s.Stop(clear: true);
        s.Play();
        // 30 steps are 0.5 s, inside the 1 s duration. The next 60 reach 1.5 s, when emission is
        // over but particles born in the last half second still live. Another 70 reach about 2.67
        // s, past the death of the last one at about 2 s.
        _e.Step(30, 1f / 60f);
        Assert.True(s.IsPlaying && s.IsEmitting);
        _e.Step(60, 1f / 60f);
        Assert.False(s.IsEmitting);
        Assert.InRange(s.ParticleCount, 1, 10);
        _e.Step(70, 1f / 60f);
        Assert.Equal(0, s.ParticleCount);
        Assert.True(s.IsStopped);
    }

    /// <summary>
    /// The burst gives 30 particles at 0.2 s and 30 at 0.3 s of each one-second cycle, so 0.25 s
    /// shows 30, 0.35 s shows 60, and 1.25 s adds the second cycle's first 30 to make 90.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0)]
    [InlineData(0.25f, 30)]
    [InlineData(0.35f, 60)]
    [InlineData(0.95f, 60)]
    [InlineData(1.25f, 90)]
    public void BurstsFireAtTheirTimesInEveryCycleUpToTheMaximum(float at, int expected)
    {
        var s = NewSystem();
        s.RateOverTime = 0;
        s.Duration = 1f;
        // Longer than the longest run here, 1.25 + 2.5 s, so no particle dies and the count is
        // simply what was emitted, up to the maximum.
        s.StartLifetime = new ParticleRange(10f, 10f);
        s.MaxParticles = 90;
        s.Bursts.Add(new ParticleBurst { Time = 0.2f, Count = 30, Cycles = 2, Interval = 0.1f });
        s.Simulate(at);
        Assert.Equal(expected, s.ParticleCount);
        s.Simulate(2.5f, restart: false);
        Assert.Equal(90, s.ParticleCount);
    }

    [Fact]
    public void WorldSpaceParticlesStayWhereTheyWereEmittedAndLocalOnesFollowTheirObject()
    {
        var local = NewSystem("local");
        var world = NewSystem("world");
        world.SimulationSpace = ParticleSpace.World;
        foreach (var s in new[] { local, world })
        {
            s.Shape = ParticleShape.Point;
            s.StartSpeed = new ParticleRange(0f, 0f);
            s.Transform.Position = new Vector3(5, 0, 0);
            // Emitted at x = 5, then the object moves to -5 with no time passing. A local particle
            // keeps its offset of zero from the object, while a world one keeps the 5.
            s.Emit(1);
            s.Transform.Position = new Vector3(-5, 0, 0);
        }
        Assert.Equal(Vector3.Zero, local.Particles[0].Position);
        Assert.Equal(new Vector3(5, 0, 0), world.Particles[0].Position);
    }

    [Fact]
    public void StopLetsParticlesDieClearRemovesThemWithChildrenAndGravityPulls()
    {
        var parent = NewSystem("parent");
        var child = NewSystem("child");
        child.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        parent.Play();
        Assert.True(child.IsPlaying);
        _e.Step(30, 1f / 60f);
        Assert.True(parent.ParticleCount > 0 && child.ParticleCount > 0);
        parent.Stop();
        // Stopping ends emission in the child as well, so one more step may lose particles but can
        // never add any.
        var left = child.ParticleCount;
        _e.Step(1, 1f / 60f);
        Assert.False(child.IsEmitting);
        Assert.InRange(child.ParticleCount, 1, left);
        parent.Clear();
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount);

        var falling = NewSystem("falling");
        falling.Shape = ParticleShape.Point;
        falling.StartSpeed = new ParticleRange(0f, 0f);
        falling.GravityModifier = 1f;
        falling.Emit(1);
        // Without a restart, which would discard the particle emitted by hand. It starts at rest,
        // so its speed is gravity times time: -9.81 * 0.5 = -4.905.
        falling.Simulate(0.5f, restart: false, fixedTimeStep: false);
        Assert.Equal(-9.81f * 0.5f, falling.Particles[0].Velocity.Y, 3);
    }

    [Fact]
    public void ParticlesDrawAsBatchedQuadsInTheWorldAndInsideTheirCanvas()
    {
        new SceneObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var a = NewSystem("a");
        var b = NewSystem("b");
        a.Emit(3);
        b.Emit(2);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var ui = new SceneObject("ui").AddComponent<UIRect>().SceneObject.AddComponent<ParticleSystem>();
        ui.PlayOnAwake = false;
        ui.Transform.SetParent(canvas.Transform, keepWorldPosition: false);
        ui.Emit(4);
        // A system on a plain object under the canvas joins the canvas too, where it stood.
        var plain = new SceneObject("plain");
        // Inactive while it is parented, placed and given its system, so activation finds the
        // canvas, the position and PlayOnAwake already set.
        plain.SetActive(false);
        plain.Transform.SetParent(canvas.Transform, keepWorldPosition: false);
        plain.Transform.LocalPosition = new Vector3(30, 40, 0);
        var placed = plain.AddComponent<ParticleSystem>();
        placed.PlayOnAwake = false;
        plain.SetActive(true);
        placed.Emit(2);
        // A step of zero seconds records a frame without ageing or moving the particles.
        _e.Step(1, 0f);
        Assert.IsType<UIRect>(placed.Transform);
        Assert.Equal(new Vector3(30, 40, 0), placed.Transform.LocalPosition);
        var frame = _e.Host.Recorder.LastFrame!;
        var world = frame.Cameras[0];
        // The two systems under the canvas must be missing here, or they would be drawn twice.
        Assert.Equal([a, b], world.Renderers);
        Assert.Single(world.World.Batches);
        // Five particles at four vertices and six indices each give 20 and 30, in one batch shared
        // by both systems.
        Assert.Equal(20, world.World.Vertices.Count);
        Assert.Equal(30, world.World.Indices.Count);
        var canvasList = frame.OverlayCanvases.Single(l => l.Canvas == canvas);
        // Four particles from ui and two from placed: 6 * 4 = 24 vertices.
        Assert.Equal(24, canvasList.Vertices.Count);
    }
}
