using System.Numerics;

namespace Engine;

public enum ParticleShapeType
{
    /// <summary>From the centre (up to <see cref="ParticleSystem.radius"/> out), in every direction.</summary>
    Sphere,
    /// <summary>As the sphere, upper half (local +Y) only.</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ParticleSystem.radius"/> round local +Y, within <see cref="ParticleSystem.angle"/> of it.</summary>
    Cone,
    /// <summary>From a ring of <see cref="ParticleSystem.radius"/> in the local XZ plane, outwards.</summary>
    Circle,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World,
    /// <summary>Particles move with the emitter.</summary>
    Local,
}

public enum ParticleBlendMode { Additive, Alpha }

/// <summary>The little picture each particle is drawn with.</summary>
public enum ParticleSprite { Sparkle, Soft, Star, Ring }

/// <summary>A group of particles emitted at once: <see cref="count"/> at <see cref="time"/> seconds
/// into the system's cycle, repeated <see cref="cycles"/> times every <see cref="interval"/> seconds.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    public int count = 10;
    public int cycles = 1;
    public float interval = 0.1f;
}

/// <summary>One live particle. Position and velocity are in world space, or in the emitter's space
/// when it simulates locally.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float age, lifetime;
    public float startSize, size;
    public Color startColor, color;
    /// <summary>Degrees in the view plane.</summary>
    public float rotation, angularVelocity;
    public readonly float normalizedAge => lifetime > 0 ? age / lifetime : 1f;
}

/// <summary>Bursts and streams of small camera-facing sprites: emission from a shape, lifetime,
/// speed, gravity, drag, colour and size over life. Simulated after LateUpdate on game time;
/// deterministic for a given seed (the global random state when <see cref="seed"/> is 0).
/// <para><see cref="stopped"/> is raised once when a playing system has finished emitting (its
/// duration is over, or <see cref="Stop"/> was called) and its last particle has gone; pooled effects
/// return themselves to their pool on it. Switching the object off clears the particles without the
/// notice; with <see cref="playOnAwake"/> switching it on plays it again.</para></summary>
public sealed class ParticleSystem : Behaviour
{
    public float duration = 1f;
    public bool looping;
    public bool playOnAwake = true;
    /// <summary>Seconds of lifetime, a random value in [x, y].</summary>
    public Vector2 startLifetime = new(0.6f, 1f);
    /// <summary>Units per second along the emission direction, random in [x, y].</summary>
    public Vector2 startSpeed = new(1.5f, 3f);
    /// <summary>World size of the sprite, random in [x, y].</summary>
    public Vector2 startSize = new(0.12f, 0.25f);
    /// <summary>Degrees, random in [x, y].</summary>
    public Vector2 startRotation = new(0f, 360f);
    /// <summary>Degrees per second, random in [x, y].</summary>
    public Vector2 angularVelocity = Vector2.Zero;
    /// <summary>Each particle's colour is a random blend of these two.</summary>
    public Color startColor = Color.white;
    public Color startColorAlt = Color.white;
    /// <summary>Times the usual downward pull (9.81 units/s²).</summary>
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    public ParticleShapeType shape = ParticleShapeType.Sphere;
    public float radius = 0.1f;
    /// <summary>Cone half-angle in degrees.</summary>
    public float angle = 25f;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime;
    public List<ParticleBurst> bursts = new();
    /// <summary>Colour multiplied over life, keys spread evenly from birth to death; empty for none.</summary>
    public Color[] colorOverLifetime = Array.Empty<Color>();
    /// <summary>Size factor over life, keys spread evenly from birth to death; empty for none.</summary>
    public float[] sizeOverLifetime = Array.Empty<float>();
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;
    public int maxParticles = 200;
    public ParticleBlendMode blend = ParticleBlendMode.Additive;
    public ParticleSprite sprite = ParticleSprite.Sparkle;
    /// <summary>Fixed random seed; 0 takes one from the global random state at each Play.</summary>
    public int seed;

    /// <summary>Raised once when the system has stopped and its last particle is gone.</summary>
    public event Action? stopped;

    public const float Gravity = 9.81f;

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    float _time, _rateCarry;
    bool _playing, _emitting, _startPending;
    // Our own small generator, reseeded in place at each Play: a pooled effect replays without allocating.
    uint _rng = 1;

    /// <summary>From <see cref="Play"/> until the stop notification.</summary>
    public bool isPlaying => _playing;
    /// <summary>Still making new particles.</summary>
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;
    /// <summary>Seconds since the last <see cref="Play"/>.</summary>
    public float time => _time;
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    /// <summary>Starts (or restarts) emitting from the beginning of the cycle; particles still alive stay.</summary>
    public void Play()
    {
        if (_emitting) return;
        _rng = Scramble(seed != 0 ? seed : Rand.Range(1, int.MaxValue));
        _time = 0f; _rateCarry = 0f;
        _playing = _emitting = true;
        _startPending = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.
    /// The stop notification follows when the last one has gone (at once when none are left).</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
        if (_playing && _count == 0) Finish();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (also when not playing).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    protected internal override void OnEnable()
    {
        // Room for what the settings can have alive at once, made when the system is first switched on
        // (a pool makes its copies at scene load), not grown during the first burst.
        if (_particles.Length == 0) _particles = new Particle[ExpectedCapacity()];
        World.Current.Service<ParticleSimulation>().Add(this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        World.Current.Service<ParticleSimulation>().Remove(this);
        _count = 0;
        _playing = _emitting = false;
    }

    /// <summary>The most particles the bursts and the rate can have alive at once, within
    /// <see cref="maxParticles"/>; <see cref="Emit"/> beyond it grows the buffer.</summary>
    internal int ExpectedCapacity()
    {
        float life = MathF.Max(startLifetime.X, startLifetime.Y);
        float dur = MathF.Max(duration, 1e-3f);
        int perCycle = 0;
        foreach (var b in bursts) perCycle += Math.Max(0, b.count) * Math.Max(1, b.cycles);
        // Looping bursts overlap with the particles of the cycles before them.
        long n = (long)MathF.Ceiling(MathF.Max(0f, rateOverTime) * life) + 1
            + (looping ? (long)perCycle * ((int)MathF.Ceiling(life / dur) + 1) : perCycle);
        return (int)Math.Min(Math.Max(n, 16), Math.Max(1, maxParticles));
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds of game time.</summary>
    public void Simulate(float dt)
    {
        if (dt < 0) dt = 0;
        Age(dt);
        if (_emitting) EmitFor(dt);
        if (_playing && !_emitting && _count == 0) Finish();
    }

    void Finish()
    {
        _playing = false;
        stopped?.Invoke();
    }

    void EmitFor(float dt)
    {
        float prev = _startPending ? -1e-6f : _time;
        _startPending = false;
        float now = _time + dt;
        float dur = MathF.Max(duration, 1e-3f);
        if (!looping) now = MathF.Min(now, dur);
        foreach (var b in bursts)
        {
            int cycles = Math.Max(1, b.cycles);
            int firstLoop = looping ? (int)MathF.Floor(MathF.Max(prev, 0) / dur) : 0, lastLoop = looping ? (int)MathF.Floor(now / dur) : 0;
            for (int loop = firstLoop; loop <= lastLoop; loop++)
                for (int k = 0; k < cycles; k++)
                {
                    float at = loop * dur + b.time + k * MathF.Max(b.interval, 0f);
                    if (at > prev && at <= now && (looping || at <= dur)) Emit(Math.Max(0, b.count));
                }
        }
        if (rateOverTime > 0)
        {
            _rateCarry += rateOverTime * (now - MathF.Max(prev, 0));
            int n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
        }
        _time = _time + dt;
        if (!looping && _time >= dur) _emitting = false;
    }

    void Age(float dt)
    {
        var pull = new Vector3(0, -Gravity * gravityModifier * dt, 0);
        if (simulationSpace == ParticleSimulationSpace.Local && pull != Vector3.Zero)
            pull = Vector3.Transform(pull, Quaternion.Inverse(transform.rotation));
        float keep = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity = (p.velocity + pull) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            Evaluate(ref p);
            _particles[w++] = p;
        }
        _count = w;
    }

    void Evaluate(ref Particle p)
    {
        float t = p.normalizedAge;
        p.color = colorOverLifetime.Length > 0 ? p.startColor * Sample(colorOverLifetime, t) : p.startColor;
        p.size = sizeOverLifetime.Length > 0 ? p.startSize * Sample(sizeOverLifetime, t) : p.startSize;
    }

    static Color Sample(Color[] keys, float t)
    {
        if (keys.Length == 1) return keys[0];
        float x = MathX.Clamp01(t) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], x - i);
    }

    static float Sample(float[] keys, float t)
    {
        if (keys.Length == 1) return keys[0];
        float x = MathX.Clamp01(t) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (x - i);
    }

    static uint Scramble(int seed)
    {
        uint x = (uint)seed * 0x9E3779B9u;
        x ^= x >> 16;
        x *= 0x85EBCA6Bu;
        x ^= x >> 13;
        return x == 0 ? 1u : x;
    }

    /// <summary>Uniform in [0, 1): xorshift32, 24 bits of it.</summary>
    float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    float Range(Vector2 r) => r.X + Next01() * (r.Y - r.X);

    Vector3 OnSphere()
    {
        float z = Next01() * 2f - 1f, a = Next01() * MathF.Tau, s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    void Spawn()
    {
        int cap = Math.Max(1, maxParticles);
        if (_count >= cap) return;
        if (_count >= _particles.Length && _particles.Length < cap) Array.Resize(ref _particles, Math.Min(cap, Math.Max(16, _particles.Length * 2)));
        if (_count >= _particles.Length) return;

        Vector3 pos, dir;
        switch (shape)
        {
            case ParticleShapeType.Cone:
            {
                float a = Next01() * MathF.Tau, r = MathF.Sqrt(Next01());
                var ring = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                pos = ring * radius * r;
                float tilt = angle * MathX.Deg2Rad * r;
                dir = Vector3.Normalize(new Vector3(0, MathF.Cos(tilt), 0) + ring * MathF.Sin(tilt));
                break;
            }
            case ParticleShapeType.Circle:
            {
                float a = Next01() * MathF.Tau;
                dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                pos = dir * radius;
                break;
            }
            default:
            {
                dir = OnSphere();
                if (shape == ParticleShapeType.Hemisphere) dir.Y = MathF.Abs(dir.Y);
                pos = dir * radius * MathF.Cbrt(Next01());
                break;
            }
        }
        float speed = Range(startSpeed);
        var p = new Particle
        {
            position = pos, velocity = dir * speed,
            lifetime = MathF.Max(1e-3f, Range(startLifetime)),
            startSize = Range(startSize),
            startColor = Color.Lerp(startColor, startColorAlt, Next01()),
            rotation = Range(startRotation), angularVelocity = Range(angularVelocity),
        };
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var m = transform.localToWorldMatrix;
            p.position = Vector3.Transform(p.position, m);
            p.velocity = Vector3.TransformNormal(p.velocity, m);
        }
        Evaluate(ref p);
        _particles[_count++] = p;
    }
}

/// <summary>Steps every enabled particle system after LateUpdate.</summary>
public sealed class ParticleSimulation : IEngineSystem
{
    readonly List<ParticleSystem> _systems = new();
    readonly List<ParticleSystem> _stepping = new();

    public IReadOnlyList<ParticleSystem> systems => _systems;

    internal void Add(ParticleSystem p) { if (!_systems.Contains(p)) _systems.Add(p); }
    internal void Remove(ParticleSystem p) => _systems.Remove(p);

    void IEngineSystem.PostLateUpdate()
    {
        // A stop notice may switch systems off (pooled effects): step a copy of the list.
        _stepping.Clear();
        _stepping.AddRange(_systems);
        float dt = Time.deltaTime;
        foreach (var p in _stepping)
        {
            if (!p.isActiveAndEnabled) continue;
            try { p.Simulate(dt); }
            catch (Exception e) when (!World.Current.rethrowErrors) { World.Current.ReportError(e, p); }
        }
    }
}
