using System.Numerics;

namespace Engine;

/// <summary>A burst of particles at a time after each start of a play cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Along the object's forward (+z) axis, spread up to <see cref="ParticleSystem.ShapeAngle"/> degrees.</summary>
    Cone,
    /// <summary>In every direction.</summary>
    Sphere,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    /// <summary>Colour this frame (start colour times the colour over life).</summary>
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;
    /// <summary>Rotation in the view plane, degrees.</summary>
    public float Rotation;
    public float AngularVelocity;
}

/// <summary>
/// A particle effect: a simple emitter (a rate per second and bursts over a play cycle of <see cref="Duration"/>
/// seconds, looping or not) of particles with a lifetime, speed, size, colour over life and gravity, simulated in world
/// space by the world's <see cref="ParticleSimulation"/> after the per-frame steps, and drawn by the renderer as
/// camera-facing quads. Play and stop are recorded too.
/// </summary>
public class ParticleSystem : Behaviour
{
    static ParticleSystem() => ComponentRegistry.DriveWith<ParticleSystem>(static w => w.GetParticleSimulation());

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _cycleTime;
    private float _emitDebt;
    private int _nextBurst;
    private uint _rng;

    /// <summary>How many times <see cref="Play"/> was called.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Scaled time at the last <see cref="Play"/>.</summary>
    public double LastPlayTime { get; private set; }

    /// <summary>World position where the last play started.</summary>
    public Vector3 LastPlayPosition { get; private set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Raised on every <see cref="Play"/>, for the renderer's emitter.</summary>
    public event Action<ParticleSystem>? Played;

    // ---- emitter settings ------------------------------------------------------------------------------------

    /// <summary>Length of one play cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Start a new cycle when one ends (bursts repeat).</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seconds a particle lives; each gets a value between this and <see cref="StartLifetimeMax"/> when that is larger.</summary>
    public float StartLifetime { get; set; } = 1f;

    public float StartLifetimeMax { get; set; }

    /// <summary>Speed in world units per second; random up to <see cref="StartSpeedMax"/> when that is larger.</summary>
    public float StartSpeed { get; set; } = 5f;

    public float StartSpeedMax { get; set; }

    /// <summary>Size (edge of the quad) in world units; random up to <see cref="StartSizeMax"/> when that is larger.</summary>
    public float StartSize { get; set; } = 0.2f;

    public float StartSizeMax { get; set; }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>When not empty, each particle takes one of these colours at random instead of <see cref="StartColor"/> (confetti).</summary>
    public Color[] StartColorPalette { get; set; } = Array.Empty<Color>();

    /// <summary>Colour multiplier at birth; it moves to <see cref="ColorOverLifetimeEnd"/> at death.</summary>
    public Color ColorOverLifetimeStart { get; set; } = Color.White;

    public Color ColorOverLifetimeEnd { get; set; } = Color.White;

    /// <summary>Size multiplier at death (1 keeps the size).</summary>
    public float SizeOverLifetimeEnd { get; set; } = 1f;

    /// <summary>Multiple of 9.81 units/s² pulling particles down the world y axis.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Each second the speed keeps this fraction of itself (1 = no drag).</summary>
    public float Damping { get; set; } = 1f;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Particles start this far from the centre at most.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Random start rotation (degrees) and spin up to this many degrees per second either way.</summary>
    public float MaxAngularVelocity { get; set; }

    /// <summary>Drawn with additive blending (flashes, sparks) instead of alpha blending.</summary>
    public bool Additive { get; set; }

    /// <summary>Drawn as soft round dots (true) or as solid squares (confetti).</summary>
    public bool RoundParticles { get; set; } = true;

    // ---- state -----------------------------------------------------------------------------------------------

    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Emitting now: playing and inside a cycle (always when looping).</summary>
    public bool IsEmitting => IsPlaying && (Loop || _cycleTime < Duration);

    /// <summary>Seconds into the current play cycle.</summary>
    public float CycleTime => _cycleTime;

    protected override void Awake()
    {
        _rng = (uint)(InstanceId * 2654435761u) | 1u;
        // Room for as many particles as the settings can have alive at once, made while the scene loads rather than
        // on the frame of the first burst.
        int room = Math.Min(Math.Max(0, MaxParticles), Room());
        if (_particles.Length < room) _particles = new Particle[room];
        if (PlayOnAwake) Play();
    }

    // Most particles alive at once: the bursts of every cycle a particle's life spans (and of one play more, for a
    // replay while they live) plus what the rate emits over a life.
    private int Room()
    {
        float life = Math.Max(0.01f, Math.Max(StartLifetime, StartLifetimeMax));
        long burst = 0;
        foreach (var b in Bursts) burst += Math.Max(0, b.Count);
        double cycles = Duration > 0 ? Math.Ceiling(life / Duration) + 1 : 2;
        double room = burst * cycles + Math.Max(0, RateOverTime) * life * (Loop ? 1 : Math.Min(1, Duration / life)) + 2;
        return (int)Math.Min(int.MaxValue, Math.Ceiling(room));
    }

    public virtual void Play()
    {
        PlayCount++;
        IsPlaying = true;
        LastPlayTime = World.Time.ElapsedDouble;
        LastPlayPosition = Transform.Position;
        _cycleTime = 0;
        _emitDebt = 0;
        _nextBurst = 0;
        FireBursts();
        Played?.Invoke(this);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public virtual void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        int max = Math.Max(0, MaxParticles);
        if (_particles.Length < Math.Min(max, _count + count))
            Array.Resize(ref _particles, Math.Min(max, Math.Max(_count + count, _particles.Length * 2)));
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int n = 0; n < count && _count < max; n++)
        {
            Vector3 dir;
            if (Shape == ParticleShape.Sphere) dir = RandomUnit();
            else
            {
                float ang = ShapeAngle * MathEx.Deg2Rad * MathF.Sqrt(Rand());
                float az = Rand() * MathF.Tau;
                var local = new Vector3(MathF.Sin(ang) * MathF.Cos(az), MathF.Sin(ang) * MathF.Sin(az), MathF.Cos(ang));
                dir = Vector3.Transform(local, rotation);
            }
            var pos = origin;
            if (ShapeRadius > 0) pos += RandomUnit() * (ShapeRadius * MathF.Cbrt(Rand()));
            var palette = StartColorPalette;
            var color = palette.Length > 0 ? palette[(int)(Rand() * palette.Length) % palette.Length] : StartColor;
            ref var p = ref _particles[_count++];
            p.Position = pos;
            p.Velocity = dir * Between(StartSpeed, StartSpeedMax);
            p.StartColor = color;
            p.Color = color * ColorOverLifetimeStart;
            p.Size = Between(StartSize, StartSizeMax);
            p.Age = 0;
            p.Lifetime = Math.Max(0.01f, Between(StartLifetime, StartLifetimeMax));
            p.Rotation = MaxAngularVelocity > 0 ? Rand() * 360f : 0f;
            p.AngularVelocity = MaxAngularVelocity > 0 ? (Rand() * 2 - 1) * MaxAngularVelocity : 0f;
        }
    }

    /// <summary>Advances the emitter and the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        if (IsPlaying)
        {
            float before = _cycleTime;
            _cycleTime += dt;
            if (before < Duration || Loop)
            {
                _emitDebt += RateOverTime * (Math.Min(_cycleTime, Loop ? float.MaxValue : Duration) - before);
                int n = (int)_emitDebt;
                if (n > 0) { _emitDebt -= n; Emit(n); }
                FireBursts();
            }
            if (Loop && Duration > 0 && _cycleTime >= Duration)
            {
                _cycleTime -= Duration;
                _nextBurst = 0;
                FireBursts();
            }
        }
        var gravity = new Vector3(0, -9.81f * GravityModifier * dt, 0);
        float damp = Damping >= 1f ? 1f : MathF.Pow(Math.Max(0f, Damping), dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * damp;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float t = p.Age / p.Lifetime;
            p.Color = p.StartColor * Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, t);
        }
        if (IsPlaying && !Loop && _cycleTime >= Duration && _count == 0) IsPlaying = false;
    }

    /// <summary>Current size of a particle (its size over life applied).</summary>
    public float SizeOf(in Particle p) => p.Size * (1 + (SizeOverLifetimeEnd - 1) * (p.Age / p.Lifetime));

    private void FireBursts()
    {
        var bursts = Bursts;
        for (; _nextBurst < bursts.Count; _nextBurst++)
        {
            if (bursts[_nextBurst].Time > _cycleTime) break;
            Emit(bursts[_nextBurst].Count);
        }
    }

    private float Between(float a, float b) => b > a ? a + (b - a) * Rand() : a;

    private float Rand()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnit()
    {
        float z = Rand() * 2 - 1, a = Rand() * MathF.Tau, r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

/// <summary>Steps every enabled particle system of a world once per frame, after the per-frame steps.</summary>
public sealed class ParticleSimulation : IWorldSystem
{
    private readonly World _world;
    private readonly ComponentSet<ParticleSystem> _systems;

    internal ParticleSimulation(World world)
    {
        _world = world;
        _systems = world.Components.Of<ParticleSystem>();
    }

    int IWorldSystem.Order => SystemOrder.Particles;

    /// <summary>The enabled particle systems, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    void IWorldSystem.AfterUpdate()
    {
        float dt = _world.Time.DeltaTime;
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].Simulate(dt); }
            catch (Exception ex) { _world.Log.Exception(ex, _systems[i]); }
        }
    }
}

public static class ParticleWorldExtensions
{
    public static ParticleSimulation GetParticleSimulation(this World world) => world.GetSystem<ParticleSimulation>() ?? Add(world);

    // kept apart so the common path allocates no closure
    private static ParticleSimulation Add(World world) => world.AddSystem(new ParticleSimulation(world));
}
