using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.Engine.Particles;

/// <summary>Where particles live once emitted: left behind in the world, or carried along with the emitter.</summary>
public enum SimulationSpace { World, Local }

/// <summary>A timed burst of particles.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>One live particle (positions in the emitter's simulation space).</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float age, lifetime, size, rotation, spin;
    public Color startColor;
}

/// <summary>Emits soft camera-facing quads: smoke, sparks, flames. Rate over time and over distance, bursts, lifetime, speed, size and
/// colour over life, gravity, drag and a tint. Particles live in a fixed pool, so a frame never allocates.</summary>
public sealed class ParticleEmitter : Behaviour
{
    /// <summary>Most particles alive at once (the pool's size); the quality level may use fewer.</summary>
    public int maxParticles = 300;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 10f;
    /// <summary>Particles per metre the emitter travels while playing.</summary>
    public float rateOverDistance;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    /// <summary>Seconds of one cycle; bursts repeat each cycle while looping.</summary>
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startLifetimeMin = 1f, startLifetimeMax = 1.5f;
    public float startSpeedMin = 1f, startSpeedMax = 2f;
    public float startSizeMin = 0.3f, startSizeMax = 0.5f;
    /// <summary>Size multiplier at the start and at the end of a particle's life.</summary>
    public float sizeStart = 1f, sizeEnd = 2f;
    public Color startColor = Color.white;
    /// <summary>Colour and alpha over a particle's life, multiplied with its start colour and the material tint.</summary>
    public Gradient colorOverLifetime = DefaultFade();
    /// <summary>Multiples of 9.81 m/s² pulling down (negative rises, like hot smoke).</summary>
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    /// <summary>Half-angle in degrees of the cone around the object's forward axis that particles leave along.</summary>
    public float coneAngle = 15f;
    /// <summary>Radius in metres of the disc particles start from.</summary>
    public float shapeRadius = 0.05f;
    /// <summary>Degrees per second a particle may spin (random sign).</summary>
    public float maxSpin = 45f;
    public SimulationSpace simulationSpace = SimulationSpace.World;
    /// <summary>Texture, tint ("_TintColor") and blend (alpha for smoke, additive for sparks and flames).</summary>
    public Material material = new(Color.white) { blend = BlendMode.Transparent };
    /// <summary>Stretch quads along their motion (sparks): length = speed × this, 0 for round quads.</summary>
    public float velocityStretch;
    /// <summary>Largest a particle may look, as a fraction of the view's height: blended quads close to the camera cost
    /// their whole screen area each, so a cloud of smoke at the lens would cost many screens of drawing.</summary>
    public float maxScreenSize = 0.3f;

    Particle[] pool = Array.Empty<Particle>();
    int alive;
    float emitDebt, cycleTime;
    int nextBurst;
    Vector3 lastPos;
    bool hasLastPos;
    bool playing;
    uint rng = 0x9E3779B9u;

    /// <summary>The soft-disc texture particles use unless their material names another.</summary>
    public static Texture DefaultTexture => defaultTexture ??= ProceduralTextures.SoftParticle();
    static Texture? defaultTexture;

    public static Gradient DefaultFade()
    {
        var g = new Gradient();
        g.SetKeys(new[] { (Color.white, 0f), (Color.white, 1f) }, new[] { (1f, 0f), (0.8f, 0.8f), (0f, 1f) });
        return g;
    }

    public bool isPlaying => playing;
    public bool isEmitting => playing;
    public int particleCount => alive;
    internal ReadOnlySpan<Particle> Alive => pool.AsSpan(0, alive);

    /// <summary>How much of the emission the current quality level allows (0..1).</summary>
    public static Func<float> Budget = () => QualitySettings.Current.ParticleBudget;

    public override void Awake() { EnsurePool(); rng ^= (uint)GetHashCode(); if (playOnAwake) Play(); }
    public override void OnEnable() => RenderWorld.Of(gameObject)?.emitters.Add(this);
    public override void OnDisable() => RenderWorld.Of(gameObject)?.emitters.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        pool = Array.Empty<Particle>();
        alive = 0;
        material = material.Clone();
    }

    void EnsurePool()
    {
        if (pool.Length != maxParticles) { Array.Resize(ref pool, Math.Max(1, maxParticles)); alive = Math.Min(alive, pool.Length); }
    }

    public void Play()
    {
        if (!playing) { cycleTime = 0; nextBurst = 0; emitDebt = 0; hasLastPos = false; }
        playing = true;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => playing = false;
    /// <summary>Removes every live particle.</summary>
    public void Clear() => alive = 0;

    /// <summary>Emits count particles at once (beyond the pool's room they are dropped).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var (origin, rot) = EmitFrame();
        for (int i = 0; i < count && alive < pool.Length; i++) Spawn(origin, rot, 0f);
    }

    public override void Update() => Simulate(gameObject.Runtime?.Clock.DeltaTime ?? 0f);

    /// <summary>Advances the emitter by dt game seconds: emits what is due, moves and ages particles, drops the dead.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        EnsurePool();
        var (origin, rot) = EmitFrame();
        if (playing)
        {
            float budget = Math.Clamp(Budget(), 0f, 1f);
            float due = rateOverTime * dt;
            var wp = transform.position;
            if (rateOverDistance > 0 && hasLastPos) due += rateOverDistance * Vector3.Distance(wp, lastPos);
            lastPos = wp; hasLastPos = true;
            emitDebt += due * budget;
            int n = (int)emitDebt;
            emitDebt -= n;
            for (int i = 0; i < n; i++) Spawn(origin, rot, dt * (i + 0.5f) / Math.Max(n, 1));
            cycleTime += dt;
            while (nextBurst < bursts.Length && bursts[nextBurst].time <= cycleTime)
            {
                int c = (int)MathF.Ceiling(bursts[nextBurst].count * budget);
                for (int i = 0; i < c; i++) Spawn(origin, rot, 0f);
                nextBurst++;
            }
            if (cycleTime >= duration)
            {
                if (looping) { cycleTime -= duration; nextBurst = 0; }
                else playing = false;
            }
        }
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        if (simulationSpace == SimulationSpace.Local) g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < alive;)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime) { pool[i] = pool[--alive]; continue; }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }
    }

    (Vector3 origin, Quaternion rot) EmitFrame() =>
        simulationSpace == SimulationSpace.World ? (transform.position, transform.rotation) : (Vector3.Zero, Quaternion.Identity);

    float Rand() { rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5; return (rng & 0xFFFFFF) / (float)0x1000000; }
    float Range(float a, float b) => a + (b - a) * Rand();

    void Spawn(Vector3 origin, Quaternion rot, float preAge)
    {
        if (alive >= pool.Length) return;
        float ang = Range(0, MathF.Tau), rad = shapeRadius * MathF.Sqrt(Rand());
        float cone = coneAngle * MathX.Deg2Rad * MathF.Sqrt(Rand()), around = Range(0, MathF.Tau);
        var dirLocal = new Vector3(MathF.Sin(cone) * MathF.Cos(around), MathF.Sin(cone) * MathF.Sin(around), MathF.Cos(cone));
        var offLocal = new Vector3(MathF.Cos(ang) * rad, MathF.Sin(ang) * rad, 0);
        ref var p = ref pool[alive++];
        p.position = origin + Vector3.Transform(offLocal, rot);
        p.velocity = Vector3.Transform(dirLocal, rot) * Range(startSpeedMin, startSpeedMax);
        p.lifetime = MathF.Max(0.01f, Range(startLifetimeMin, startLifetimeMax));
        p.age = preAge;
        p.size = Range(startSizeMin, startSizeMax);
        p.rotation = Range(0, 360);
        p.spin = Range(-maxSpin, maxSpin);
        p.startColor = startColor;
    }

    /// <summary>A live particle's drawn colour and size: start values times the curves over its life and the material tint.</summary>
    public (Color color, float size) Appearance(in Particle p)
    {
        float t = p.lifetime > 0 ? Math.Clamp(p.age / p.lifetime, 0f, 1f) : 1f;
        var c = p.startColor * colorOverLifetime.Evaluate(t) * material.color;
        return (c, p.size * (sizeStart + (sizeEnd - sizeStart) * t));
    }

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPosition(in Particle p) => simulationSpace == SimulationSpace.World ? p.position : transform.TransformPoint(p.position);
}
