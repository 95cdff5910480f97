using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// Particles configured in code. Advanced by the rendering system in
/// <see cref="Hosting.FramePhase.Effects"/> on scaled time (frozen at time scale 0) unless
/// <see cref="useUnscaledTime"/>. Storage is allocated once at <see cref="maxParticles"/>;
/// emitting and simulating allocate nothing. Random picks come from a seeded generator, so a
/// run repeats exactly.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>The engine stream that seeds systems configured without a seed of their own.</summary>
    public const string RandomConcern = "particles";

    private Particle[] particles = [];
    private uint random;
    private float emitAccumulator;
    private bool burstDone;
    private uint seedInUse;

    public bool loop = true;

    /// <summary>Seconds one cycle lasts; a one-shot stops emitting after it and stops when its last particle dies.</summary>
    public float duration = 1f;

    public bool playOnAwake = true;
    public ValueRange startLifetime = 1f;
    public ValueRange startSpeed = 5f;
    public ValueRange startSize = 0.1f;
    public ColorRange startColor = Color.White;

    /// <summary>When true particles stay where they were born as the system moves; else they move with it.</summary>
    public bool worldSpace = true;

    public int maxParticles = 256;

    /// <summary>Multiplies gravity (9.81 down); negative floats up.</summary>
    public float gravityModifier;

    /// <summary>Particles per second while playing; can change at any time.</summary>
    public float emissionRate = 10f;

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int burstCount;

    public ParticleShape shape = ParticleShape.Sphere;
    public float shapeRadius = 0.1f;
    public Gradient? colorOverLifetime;
    public SizeCurve? sizeOverLifetime;
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;

    /// <summary>The mesh drawn per particle in <see cref="ParticleRenderMode.Mesh"/> mode (the sphere when null).</summary>
    public Mesh? mesh;

    /// <summary>Smallest and largest drawn size as a fraction of the view height (billboards only).</summary>
    public float minParticleSize;

    public float maxParticleSize = 0.5f;
    public bool useUnscaledTime;

    /// <summary>Seed of the random picks; 0 draws one from the engine's particle stream.</summary>
    public uint randomSeed;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    public int ParticleCount { get; private set; }

    /// <summary>Live particles, in simulation space (see <see cref="worldSpace"/>).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, ParticleCount);

    public bool IsAlive => IsPlaying || ParticleCount > 0;

    public override Bounds Bounds => new(Transform.Position, new Vector3(shapeRadius + 1f));

    public void Play()
    {
        EnsureStorage();
        if (!IsPlaying)
        {
            IsPlaying = true;
            Time = 0f;
            burstDone = false;
            emitAccumulator = 0f;
        }
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => ParticleCount = 0;

    /// <summary>
    /// Forgets the seed in use, so the next play draws a new one as a newly made system would;
    /// a pooled effect calls it before each reuse to look like a fresh one.
    /// </summary>
    public void Reseed() => random = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as fit under <see cref="maxParticles"/>).</summary>
    public void Emit(int count)
    {
        EnsureStorage();
        for (var i = 0; i < count && ParticleCount < particles.Length; i++)
        {
            Spawn(ref particles[ParticleCount++]);
        }
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (the rendering system passes scaled or unscaled time).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return;
        }

        var gravity = new Vector3(0f, -9.81f * gravityModifier * deltaTime, 0f);
        for (var i = ParticleCount - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--ParticleCount];
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * deltaTime;
        }

        if (!IsPlaying)
        {
            return;
        }

        if (!burstDone)
        {
            burstDone = true;
            Emit(burstCount);
        }

        Time += deltaTime;
        var emitting = loop || Time <= duration;
        if (emitting && emissionRate > 0f)
        {
            emitAccumulator += emissionRate * deltaTime;
            var n = (int)emitAccumulator;
            emitAccumulator -= n;
            Emit(n);
        }

        if (Time > duration)
        {
            if (loop)
            {
                Time -= duration > 0f ? duration * MathF.Floor(Time / duration) : Time;
                burstDone = false;
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    /// <summary>Colour of a live particle after the colour-over-life gradient.</summary>
    public Color ColorOf(in Particle p) => colorOverLifetime is { } g ? p.StartColor * g.Evaluate(p.NormalizedAge) : p.StartColor;

    /// <summary>Size (world units) of a live particle after the size-over-life curve.</summary>
    public float SizeOf(in Particle p) => sizeOverLifetime is { } c ? p.StartSize * c.Evaluate(p.NormalizedAge) : p.StartSize;

    /// <summary>World position of a live particle.</summary>
    public Vector3 WorldPositionOf(in Particle p) => worldSpace ? p.Position : Transform.TransformPoint(p.Position);

    protected internal override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    private void EnsureStorage()
    {
        var capacity = Math.Max(1, maxParticles);
        if (particles.Length != capacity)
        {
            Array.Resize(ref particles, capacity);
            ParticleCount = Math.Min(ParticleCount, capacity);
        }

        // Seeded on first use after configuration: playOnAwake starts the system before the
        // caller has had a chance to set the seed.
        if (random == 0 || seedInUse != randomSeed)
        {
            seedInUse = randomSeed;
            random = randomSeed != 0 ? randomSeed : Engine.Random.Stream(RandomConcern).NextUInt() | 1u;
        }
    }

    private void Spawn(ref Particle p)
    {
        var direction = RandomUnitVector();
        var offset = shape switch
        {
            ParticleShape.Sphere => direction * (shapeRadius * MathF.Cbrt(Next01())),
            ParticleShape.SphereSurface => direction * shapeRadius,
            _ => Vector3.Zero,
        };

        var speed = startSpeed.Pick(Next01());
        if (worldSpace)
        {
            p.Position = Transform.TransformPoint(offset);
            p.Velocity = Transform.TransformDirection(direction) * speed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = direction * speed;
        }

        p.StartColor = startColor.Pick(Next01());
        p.StartSize = startSize.Pick(Next01());
        p.Lifetime = MathF.Max(1e-3f, startLifetime.Pick(Next01()));
        p.Age = 0f;
        p.Rotation = MathX.AngleAxis(Next01() * 360f, RandomUnitVector());
    }

    private Vector3 RandomUnitVector()
    {
        var z = (Next01() * 2f) - 1f;
        var a = Next01() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        var (sin, cos) = MathF.SinCos(a);
        return new Vector3(r * cos, r * sin, z);
    }

    private float Next01()
    {
        var x = random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
