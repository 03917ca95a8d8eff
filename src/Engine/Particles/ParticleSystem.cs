namespace MissingPiece.Engine.Particles;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using Math = System.Math;

public enum ParticleSimulationSpace
{
    /// <summary>Positions are relative to the system's transform and move with it.</summary>
    Local,
    /// <summary>Positions are in the world; particles stay where they were emitted when the system moves.</summary>
    World,
}

/// <summary>
/// A simple headless particle emitter for bursts such as confetti. Particles live in an array
/// sized to <see cref="maxParticles"/> up front, so simulating allocates nothing; the renderer
/// reads them through <see cref="Particles"/>. Simulated after the behaviours' Update with game time.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Downward pull at a gravity modifier of 1, in units per second squared.</summary>
    public const float Gravity = 9.81f;
    /// <summary>Particles fade out over this last part of their life.</summary>
    public const float FadeFraction = 0.2f;

    public int maxParticles = 256;
    /// <summary>Particles emitted at once by <see cref="Play"/> (and at the start of each loop).</summary>
    public int burstCount = 40;
    /// <summary>Further particles per second while playing, for <see cref="duration"/> seconds.</summary>
    public float rateOverTime;
    public float duration = 1f;
    public bool looping;
    public bool playOnAwake = true;

    public MinMax startLifetime = new(1.5f, 2.5f);
    public MinMax startSpeed = new(4f, 8f);
    public MinMax startSize = new(0.08f, 0.16f);
    public MinMax startRotation = new(0f, 360f);
    public MinMax angularVelocity = new(-360f, 360f);
    public float gravityModifier = 1f;
    /// <summary>Fraction of speed lost per second (0 keeps it all).</summary>
    public float drag;
    /// <summary>Each particle takes one of these at random.</summary>
    public Color[] colors = DefaultPalette();
    public ParticleShape shape = new(Vector2.up, 35f, 0f);
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    /// <summary>Non-zero: every Play starts the random sequence from this seed. Zero: a fresh sequence each time.</summary>
    public uint randomSeed;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private bool emitting;
    private bool playing;
    private float emitTime;
    private float emitAccumulator;
    private ParticleRandom rng = new((uint)Environment.TickCount);
    private static uint autoSeed = 0x2545F491u;

    public static Color[] DefaultPalette() => new[]
    {
        Color.FromHex("#EF476F"), Color.FromHex("#FFD166"), Color.FromHex("#06D6A0"),
        Color.FromHex("#118AB2"), Color.FromHex("#8338EC"), Color.FromHex("#FF8C42"),
    };

    public int particleCount => count;
    /// <summary>Emitting, or particles from the last Play still alive.</summary>
    public bool isPlaying => playing && (emitting || count > 0);
    public bool isEmitting => emitting;
    public bool isStopped => !isPlaying;

    /// <summary>The live particles, in no particular order. Valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);

    /// <summary>Copies up to <c>destination.Length</c> live particles; returns how many.</summary>
    public int GetParticles(Span<Particle> destination)
    {
        int n = Math.Min(count, destination.Length);
        new ReadOnlySpan<Particle>(particles, 0, n).CopyTo(destination);
        return n;
    }

    /// <summary>Where a particle is in the world, whichever the simulation space.</summary>
    public Vector3 ToWorld(in Particle p)
        => simulationSpace == ParticleSimulationSpace.Local ? transform.TransformPoint(p.position) : (Vector3)p.position;

    /// <summary>Starts emitting: a burst of <see cref="burstCount"/> now, then <see cref="rateOverTime"/> for <see cref="duration"/>.</summary>
    public void Play()
    {
        if (destroyed) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"ParticleSystem.Play on '{DescribePath()}': the object or component is inactive, so nothing is emitted");
            return;
        }
        EnsureCapacity();
        rng = new ParticleRandom(randomSeed != 0 ? randomSeed : NextAutoSeed());
        playing = true;
        emitting = true;
        emitTime = 0f;
        emitAccumulator = 0f;
        EmitInternal(burstCount);
    }

    /// <summary>Stops emitting; live particles fly out their life (or vanish too with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        playing = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, playing or not. Beyond <see cref="maxParticles"/> the extra ones are dropped.</summary>
    public void Emit(int emitCount)
    {
        if (destroyed) return;
        if (emitCount <= 0) return;
        EnsureCapacity();
        EmitInternal(emitCount);
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the system does this every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || destroyed) return;
        if (emitting)
        {
            emitTime += dt;
            if (rateOverTime > 0f)
            {
                emitAccumulator += rateOverTime * dt;
                int n = (int)emitAccumulator;
                if (n > 0) { emitAccumulator -= n; EmitInternal(n); }
            }
            if (emitTime >= duration)
            {
                if (looping && duration > 0f)
                {
                    emitTime -= duration;
                    EmitInternal(burstCount);
                }
                else emitting = false;
            }
        }

        float gravity = -Gravity * gravityModifier * dt;
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        var arr = particles;
        int i = 0;
        while (i < count)
        {
            ref var p = ref arr[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // swap the last one in; order doesn't matter to the renderer
                arr[i] = arr[--count];
                continue;
            }
            p.velocity.y += gravity;
            if (keep != 1f) { p.velocity.x *= keep; p.velocity.y *= keep; }
            p.position.x += p.velocity.x * dt;
            p.position.y += p.velocity.y * dt;
            p.rotation += p.angularVelocity * dt;
            float left = 1f - p.age / p.lifetime;
            p.color = p.startColor;
            if (left < FadeFraction) p.color.a = p.startColor.a * (left / FadeFraction);
            i++;
        }
        if (playing && !emitting && count == 0) playing = false;
    }

    protected internal override void OnEnable() => Runtime.Current?.GetSystem<ParticleWorld>().Add(this);
    protected internal override void OnDisable() => Runtime.Current?.FindSystem<ParticleWorld>()?.Remove(this);

    protected internal override void Start()
    {
        if (playOnAwake && !playing) Play();
    }

    protected internal override void OnDestroy()
    {
        count = 0;
        playing = emitting = false;
    }

    private static uint NextAutoSeed()
    {
        autoSeed = autoSeed * 1664525u + 1013904223u + (uint)Environment.TickCount;
        return autoSeed == 0 ? 1u : autoSeed;
    }

    private void EnsureCapacity()
    {
        int want = Math.Max(0, maxParticles);
        if (particles.Length == want) return;
        var next = new Particle[want];
        count = Math.Min(count, want);
        Array.Copy(particles, next, count);
        particles = next;
    }

    private void EmitInternal(int n)
    {
        n = Math.Min(n, particles.Length - count);
        if (n <= 0) return;

        Vector2 origin = Vector2.zero;
        Vector2 dir = shape.direction.sqrMagnitude > 1e-12f ? shape.direction.normalized : Vector2.up;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var t = transform;
            origin = t.position;
            // the cone turns with the object in world space
            float turn = t.eulerAngles.z * Mathf.Deg2Rad;
            float c = MathF.Cos(turn), s = MathF.Sin(turn);
            dir = new Vector2(dir.x * c - dir.y * s, dir.x * s + dir.y * c);
        }
        float baseAngle = MathF.Atan2(dir.y, dir.x);
        float halfCone = Mathf.Clamp(shape.angle, 0f, 180f) * Mathf.Deg2Rad;
        var palette = colors;

        for (int k = 0; k < n; k++)
        {
            ref var p = ref particles[count++];
            float a = baseAngle + (rng.NextFloat() * 2f - 1f) * halfCone;
            float speed = startSpeed.Pick(ref rng);
            p.velocity = new Vector2(MathF.Cos(a) * speed, MathF.Sin(a) * speed);
            p.position = origin;
            if (shape.radius > 0f)
            {
                float r = shape.radius * MathF.Sqrt(rng.NextFloat());
                float ra = rng.NextFloat() * MathF.Tau;
                p.position.x += MathF.Cos(ra) * r;
                p.position.y += MathF.Sin(ra) * r;
            }
            p.rotation = startRotation.Pick(ref rng);
            p.angularVelocity = angularVelocity.Pick(ref rng);
            p.size = startSize.Pick(ref rng);
            p.lifetime = MathF.Max(1e-3f, startLifetime.Pick(ref rng));
            p.age = 0f;
            p.startColor = palette != null && palette.Length > 0 ? palette[(int)(rng.NextUInt() % (uint)palette.Length)] : Color.white;
            p.color = p.startColor;
        }
    }
}
