using System.Numerics;

namespace Cleanroom.Platform.Physics;

/// <summary>
/// Emits particles from its node along its forward direction, in a cone of
/// <see cref="spreadAngle"/>, as a burst when it starts playing and at <see cref="rateOverTime"/>
/// while it plays. Every physics step the particles move under gravity and are tested against the
/// colliders on their way; a particle stops at its hit, and the hit node and the emitter hear
/// <c>OnParticleCollision</c> once per step for each collider hit. The renderer draws the
/// particles as small billboards.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public bool playOnAwake = true;

    /// <summary>Start over at the end of <see cref="duration"/> instead of stopping.</summary>
    public bool looping = true;

    /// <summary>Seconds of emission per cycle.</summary>
    public float duration = 5f;

    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 10f;

    /// <summary>Particles emitted at once when playing starts.</summary>
    public int burstCount;

    /// <summary>Speed in metres per second along the emission direction.</summary>
    public float startSpeed = 5f;

    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime = 5f;

    /// <summary>Diameter in metres, for drawing.</summary>
    public float startSize = 0.05f;

    /// <summary>Half-angle in degrees of the emission cone around the node's forward direction.</summary>
    public float spreadAngle = 25f;

    /// <summary>Share of the world's gravity acting on the particles.</summary>
    public float gravityModifier;

    public int maxParticles = 1000;

    /// <summary>Test particles against colliders.</summary>
    public bool collision = true;

    /// <summary>Layers the particles hit.</summary>
    public int collidesWith = PhysicsSettings.AllLayers;

    /// <summary>Whether particles also hit trigger volumes.</summary>
    public bool collideWithTriggers = true;

    private Particle[] particles = [];
    private int count;
    private float emitDebt;
    private float cycleTime;
    private bool emitting;
    private Random? random;
    private readonly List<Collider> hitsThisStep = new();

    /// <summary>Playing: emitting, or particles still alive after a stop of emission.</summary>
    public bool isPlaying => emitting || count > 0;

    /// <summary>Emission is on.</summary>
    public bool isEmitting => emitting;

    public int particleCount => count;

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected override void OnEnable()
    {
        PhysicsWorld.Of(Engine).Register(this);
        if (playOnAwake && !emitting) Play();
    }

    protected override void OnDisable() => Engine.GetSystem<PhysicsWorld>()?.Unregister(this);

    public void Play()
    {
        if (emitting) return;
        emitting = true;
        cycleTime = 0;
        emitDebt = 0;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emission; <paramref name="clear"/> also removes the live particles.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int number)
    {
        if (number <= 0) return;
        var max = Math.Max(0, maxParticles);
        var needed = Math.Min(max, count + number);
        if (particles.Length < needed) Array.Resize(ref particles, Math.Min(max, Math.Max(needed, particles.Length * 2)));
        var origin = Node.Position;
        var rotation = Node.Rotation;
        var cone = Math.Clamp(spreadAngle, 0, 180) * MathUtil.Deg2Rad;
        random ??= new Random(StableSeed(Node.Path));
        for (var i = 0; i < number && count < max; i++)
        {
            particles[count++] = new Particle
            {
                position = origin,
                velocity = Vector3.Transform(ConeDirection(random, cone), rotation) * startSpeed,
                lifetime = startLifetime,
                size = startSize,
            };
        }
    }

    /// <summary>A random unit vector within a cone around -Z, evenly spread over the cone's cap.</summary>
    private static Vector3 ConeDirection(Random random, float halfAngle)
    {
        var cosMin = MathF.Cos(halfAngle);
        var z = 1 - random.NextSingle() * (1 - cosMin);
        var phi = random.NextSingle() * MathF.Tau;
        var s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), -z);
    }

    /// <summary>A seed that is the same on every run (string hashes are not).</summary>
    private static int StableSeed(string text)
    {
        var h = 2166136261u;
        foreach (var ch in text) h = (h ^ ch) * 16777619u;
        return (int)h;
    }

    internal void Simulate(float dt, PhysicsWorld world)
    {
        if (!IsAlive) return;
        if (emitting)
        {
            cycleTime += dt;
            if (rateOverTime > 0 && float.IsFinite(rateOverTime))
            {
                emitDebt += rateOverTime * dt;
                var n = (int)emitDebt;
                emitDebt -= n;
                Emit(n);
            }
            if (cycleTime >= duration)
            {
                if (looping) { cycleTime -= Math.Max(duration, dt); if (burstCount > 0) Emit(burstCount); }
                else emitting = false;
            }
        }
        if (count == 0) return;
        var gravity = world.Settings.gravity * gravityModifier;
        hitsThisStep.Clear();
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i--] = particles[--count];
                continue;
            }
            if (p.stopped) continue;
            p.velocity += gravity * dt;
            var step = p.velocity * dt;
            var length = step.Length();
            if (length <= 0) continue;
            if (collision && world.RaycastCore(p.position, step / length, length, collidesWith, collideWithTriggers, null, out var hit))
            {
                p.position = hit.point;
                p.velocity = Vector3.Zero;
                p.stopped = true;
                if (!hitsThisStep.Contains(hit.collider))
                {
                    hitsThisStep.Add(hit.collider);
                    world.QueueParticleHit(this, hit.collider);
                }
                continue;
            }
            p.position += step;
        }
    }
}
