using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.UI;

namespace Brume.Platform.Particles;

/// <summary>
/// Emits, moves and draws particles. A cycle lasts <see cref="Duration"/> seconds (repeating when
/// <see cref="Looping"/>); during it particles are emitted at <see cref="RateOverTime"/> a second and in
/// <see cref="Bursts"/>, from the <see cref="Shape"/>, each with a start lifetime, speed, size, rotation and
/// colour (constants or random between two), pulled by gravity and shaped by size and colour over their
/// lifetime, up to <see cref="MaxParticles"/> at once. Particles draw as camera-facing quads of
/// <see cref="Texture"/> (optionally a sheet of frames), batched with every system of the same material and
/// texture; on a UI rectangle the system draws inside its canvas instead. The same seed gives the same particles.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>The step of <see cref="Simulate"/> with fixed time steps, in seconds.</summary>
    public const float FixedTimeStep = 0.02f;

    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private static ParticleRandom _seeds = new((uint)Environment.TickCount);

    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public ParticleRange StartLifetime = new(5f, 5f);
    public ParticleRange StartSpeed = new(5f, 5f);
    public ParticleRange StartSize = new(1f, 1f);

    /// <summary>Degrees, counter-clockwise on the screen.</summary>
    public ParticleRange StartRotation = new(0f, 0f);

    public ParticleColorRange StartColor = new();

    /// <summary>How strongly <see cref="Gravity"/> pulls, 0 for not at all.</summary>
    public float GravityModifier;

    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    public int MaxParticles = 1000;

    /// <summary>Particles a second while the cycle runs.</summary>
    public float RateOverTime = 10f;

    public List<ParticleBurst> Bursts = new();
    public ParticleShape Shape = ParticleShape.Cone;
    public float Radius = 1f;

    /// <summary>The cone's half-angle in degrees.</summary>
    public float Angle = 25f;

    public Vector3 BoxSize = Vector3.One;

    /// <summary>Size factors spread evenly over a particle's life, blended linearly; empty keeps the start size.</summary>
    public float[] SizeOverLifetime = [];

    /// <summary>Colours spread evenly over a particle's life, blended linearly and multiplied with the start colour; empty keeps it.</summary>
    public Color[] ColorOverLifetime = [];

    /// <summary>The particles' image; none draws plain squares.</summary>
    public Texture? Texture;

    /// <summary>Frames of a sheet animation (columns by rows, read left to right from the top row), played <see cref="SheetCycles"/> times over a life.</summary>
    public int SheetColumns = 1;

    public int SheetRows = 1;
    public float SheetCycles = 1f;

    /// <summary>Whether each restart picks a new seed; off repeats <see cref="RandomSeed"/>.</summary>
    public bool AutoRandomSeed = true;

    public uint RandomSeed;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _time;
    private float _emitCarry;
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private ParticleRandom _random;

    /// <summary>Live particles now.</summary>
    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Whether the system advances with the frames (emitting, or letting its last particles die).</summary>
    public bool IsPlaying => _playing;

    public bool IsPaused => _paused;

    public bool IsEmitting => _emitting;

    /// <summary>Neither playing nor paused, and empty.</summary>
    public bool IsStopped => !_playing && !_paused && _count == 0;

    /// <summary>The time in the current cycle, in seconds.</summary>
    public float Time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0f, CycleLength);
    }

    private float CycleLength => MathF.Max(Duration, 0.01f);

    /// <summary>Starts the system (from the start of a cycle, unless it was paused) and its children.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (!s._playing && !s._paused) s.Restart();
            s._playing = true;
            s._paused = false;
            s._emitting = true;
        }
    }

    /// <summary>Stops emitting; the live particles live out their lives (or go at once with <paramref name="clear"/>).</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var s in Systems(withChildren))
        {
            s._emitting = false;
            s._paused = false;
            if (clear) s._count = 0;
            if (s._count == 0) s._playing = false;
        }
    }

    /// <summary>Holds the system and its children where they are.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            s._playing = false;
            s._paused = true;
        }
    }

    /// <summary>Removes every live particle of the system and its children.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren)) s._count = 0;
    }

    /// <summary>
    /// Advances the system (and its children) by <paramref name="t"/> seconds at once, from the start of a cycle
    /// with a fresh seed when <paramref name="restart"/>, in steps of <see cref="FixedTimeStep"/> when
    /// <paramref name="fixedTimeStep"/>; the system is paused afterwards.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (restart)
            {
                s._count = 0;
                s.Restart();
                s._emitting = true;
            }
            else if (!s._playing && !s._paused && s._count == 0)
            {
                s.Restart();
                s._emitting = true;
            }
            if (fixedTimeStep)
            {
                var left = t;
                while (left > 1e-6f)
                {
                    var step = MathF.Min(FixedTimeStep, left);
                    s.Advance(step);
                    left -= step;
                }
            }
            else
            {
                s.Advance(t);
            }
            s._playing = false;
            s._paused = true;
        }
    }

    /// <summary>Emits particles now, outside the cycle's emission.</summary>
    public void Emit(int count) => Spawn(count);

    /// <summary>
    /// The statistics of the live particles: their count, and the speeds of the fastest and slowest one folded into
    /// the given values. Diagnostics look it up by name.
    /// </summary>
    internal void GetStatistics(ref int count, ref float fastest, ref float slowest)
    {
        count = _count;
        for (var i = 0; i < _count; i++)
        {
            var speed = _particles[i].Velocity.Length();
            if (speed > fastest) fastest = speed;
            if (speed < slowest) slowest = speed;
        }
    }

    /// <summary>Advances the simulation by a time: particles age, move and die, then the cycle emits.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f) return;
        var pull = Gravity * (GravityModifier * dt);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[_count - 1];
                _count--;
                i--;
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * dt;
        }
        if (_emitting) EmitDuring(dt);
        if (!_emitting && _count == 0) _playing = false;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Under a canvas the system draws in the canvas's order (its graphic makes the object a UI rectangle).
        if (GetComponent<ParticleGraphic>() == null && (DrawsInCanvas || Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() != null))
            SceneObject.AddComponent<ParticleGraphic>();
        if (PlayOnAwake && !_playing && !_paused) Play(withChildren: false);
    }

    protected internal override void OnUpdate()
    {
        if (_playing) Advance(Engine.Time.DeltaTime);
    }

    protected internal override void Draw(DrawList list, in Matrix4x4 worldToScreen)
    {
        if (_count == 0) return;
        var pixelsPerUnit = new Vector3(worldToScreen.M11, worldToScreen.M12, worldToScreen.M13).Length();
        DrawListBuilder.Reserve(list, MaterialForRendering, Texture ?? Texture.White, _count * 4, _count * 6, out var v, out var idx, out var baseIndex);
        WriteQuads(worldToScreen, pixelsPerUnit, v);
        for (var i = 0; i < _count; i++)
        {
            var k = baseIndex + i * 4;
            var j = i * 6;
            idx[j] = (ushort)k;
            idx[j + 1] = (ushort)(k + 1);
            idx[j + 2] = (ushort)(k + 2);
            idx[j + 3] = (ushort)(k + 2);
            idx[j + 4] = (ushort)(k + 3);
            idx[j + 5] = (ushort)k;
        }
    }

    /// <summary>
    /// Four vertices a particle (lower-left, upper-left, upper-right, lower-right) in a target space that
    /// <paramref name="worldToTarget"/> maps world points into, <paramref name="targetPerUnit"/> target units a world unit.
    /// </summary>
    internal void WriteQuads(Matrix4x4 worldToTarget, float targetPerUnit, Span<UIVertex> vertices)
    {
        var local = SimulationSpace == ParticleSpace.Local;
        var localToWorld = Transform.LocalToWorld;
        var toTarget = local ? localToWorld * worldToTarget : worldToTarget;
        var scale = targetPerUnit * (local ? new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length() : 1f);
        var frames = Math.Max(1, SheetColumns) * Math.Max(1, SheetRows);
        var frameUv = new Vector4(0, 0, 1, 1);
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.NormalizedAge;
            var centre = Vector3.Transform(p.Position, toTarget);
            var half = p.Size * SampleSize(t) * scale * 0.5f;
            var color = (Color32)(p.Color * SampleColor(t));
            var (sin, cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
            var ax = new Vector3(cos * half, sin * half, 0);
            var ay = new Vector3(-sin * half, cos * half, 0);
            if (frames > 1) frameUv = SheetFrame(t, frames);
            var o = i * 4;
            vertices[o] = new UIVertex(centre - ax - ay, color, new Vector2(frameUv.X, frameUv.Y));
            vertices[o + 1] = new UIVertex(centre - ax + ay, color, new Vector2(frameUv.X, frameUv.W));
            vertices[o + 2] = new UIVertex(centre + ax + ay, color, new Vector2(frameUv.Z, frameUv.W));
            vertices[o + 3] = new UIVertex(centre + ax - ay, color, new Vector2(frameUv.Z, frameUv.Y));
        }
    }

    private Vector4 SheetFrame(float t, int frames)
    {
        var columns = Math.Max(1, SheetColumns);
        var rows = Math.Max(1, SheetRows);
        var frame = (int)(t * SheetCycles * frames) % frames;
        var column = frame % columns;
        var rowFromTop = frame / columns;
        var w = 1f / columns;
        var h = 1f / rows;
        // Textures keep the bottom row first: the top row of frames has the highest v.
        var v0 = 1f - (rowFromTop + 1) * h;
        return new Vector4(column * w, v0, (column + 1) * w, v0 + h);
    }

    private float SampleSize(float t)
    {
        var keys = SizeOverLifetime;
        if (keys.Length == 0) return 1f;
        if (keys.Length == 1) return keys[0];
        var x = t * (keys.Length - 1);
        var i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (x - i);
    }

    private Color SampleColor(float t)
    {
        var keys = ColorOverLifetime;
        if (keys.Length == 0) return Color.White;
        if (keys.Length == 1) return keys[0];
        var x = t * (keys.Length - 1);
        var i = Math.Min((int)x, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], x - i);
    }

    private List<ParticleSystem> Systems(bool withChildren)
    {
        if (!withChildren) return [this];
        var all = new List<ParticleSystem> { this };
        foreach (var s in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (s != this) all.Add(s);
        }
        return all;
    }

    private void Restart()
    {
        _time = 0f;
        _emitCarry = 0f;
        _random = new ParticleRandom(AutoRandomSeed ? _seeds.NextUInt() : RandomSeed);
    }

    private void EmitDuring(float dt)
    {
        var length = CycleLength;
        var left = dt;
        // A cycle shortened since the time was set ends (or starts again) at once.
        if (_time >= length && !EndCycle(length)) return;
        while (left > 0f)
        {
            var step = MathF.Min(left, length - _time);
            var from = _time;
            var to = _time + step;
            _emitCarry += RateOverTime * step;
            // A little slack so that steps which add up to a whole particle emit it despite rounding.
            var n = (int)(_emitCarry + 1e-4f);
            _emitCarry -= n;
            Spawn(n);
            foreach (var burst in Bursts)
            {
                for (var c = 0; c < Math.Max(1, burst.Cycles); c++)
                {
                    var at = burst.Time + c * burst.Interval;
                    if (at >= from && at < to) Spawn(burst.Count);
                }
            }
            _time = to;
            left -= step;
            if (_time >= length - 1e-6f && !EndCycle(length)) return;
        }
    }

    /// <summary>At the end of a cycle: a looping system starts the next (true), another stops emitting (false).</summary>
    private bool EndCycle(float length)
    {
        if (Looping)
        {
            _time = 0f;
            return true;
        }
        _time = length;
        _emitting = false;
        return false;
    }

    private void Spawn(int n)
    {
        var room = MaxParticles - _count;
        if (n > room) n = room;
        if (n <= 0) return;
        if (_particles.Length < _count + n) Array.Resize(ref _particles, Math.Max(_count + n, Math.Min(Math.Max(MaxParticles, 1), _particles.Length * 2)));
        var world = SimulationSpace == ParticleSpace.World;
        var toWorld = Transform.LocalToWorld;
        for (var i = 0; i < n; i++)
        {
            var (position, direction) = ShapePoint();
            var speed = StartSpeed.Pick(ref _random);
            var lifetime = StartLifetime.Pick(ref _random);
            ref var p = ref _particles[_count];
            p.Size = StartSize.Pick(ref _random);
            p.Rotation = StartRotation.Pick(ref _random);
            p.Color = StartColor.Pick(ref _random);
            p.Lifetime = lifetime;
            p.Age = 0f;
            if (world)
            {
                position = Vector3.Transform(position, toWorld);
                direction = Vector3.Normalize(Vector3.TransformNormal(direction, toWorld));
            }
            p.Position = position;
            p.Velocity = direction * speed;
            if (lifetime > 0f) _count++;
        }
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        switch (Shape)
        {
            case ParticleShape.Circle:
                {
                    var angle = _random.NextFloat() * MathF.Tau;
                    var r = Radius * MathF.Sqrt(_random.NextFloat());
                    var d = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                    return (d * r, d);
                }
            case ParticleShape.Cone:
                {
                    var spread = _random.NextSigned() * Angle * (MathF.PI / 180f);
                    return (new Vector3(_random.NextSigned() * Radius, 0, 0), new Vector3(-MathF.Sin(spread), MathF.Cos(spread), 0));
                }
            case ParticleShape.Box:
                {
                    var p = new Vector3(_random.NextSigned(), _random.NextSigned(), _random.NextSigned()) * (BoxSize * 0.5f);
                    return (p, Vector3.UnitY);
                }
            default:
                {
                    var angle = _random.NextFloat() * MathF.Tau;
                    return (Vector3.Zero, new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0));
                }
        }
    }
}
