using System.Numerics;

namespace Furrow.Engine;

/// <summary>How an effect's particles move.</summary>
public enum ParticleKind
{
    /// <summary>Puffs that rise a little, spread and settle (behind wheels).</summary>
    Dust,

    /// <summary>Flakes that fall from the emitter's area and drift.</summary>
    Snow,

    /// <summary>Drops thrown up and back that fall under gravity (behind a boat, from a hose).</summary>
    Spray,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Current size in metres.</summary>
    public float Size;

    /// <summary>Age as a share of its life, 0..1.</summary>
    public readonly float Life => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits particles from a box around its object while the object is active and <see cref="Emitting"/> is set. The engine
/// simulates them once per fixed step (scaled time, so a paused game holds them), from a fixed seed: the same scene
/// gives the same particles in every run. At most <see cref="MaxParticles"/> live per effect. The desktop host draws
/// them as camera-facing quads after the opaque scene, fading out over the last part of their life.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] live = [];
    private int count;
    private float owed;
    private uint random;

    public ParticleKind Kind { get; set; } = ParticleKind.Dust;

    /// <summary>Particles emitted per second of game time.</summary>
    public float Rate { get; set; } = 20f;

    public Color Color { get; set; } = new(0.72f, 0.62f, 0.46f, 0.8f);

    /// <summary>Size of a new particle, metres.</summary>
    public float Size { get; set; } = 0.35f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1.2f;

    /// <summary>Initial speed, m/s (snow: the falling speed).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Full extents of the emission box in the object's local metres.</summary>
    public Vector3 Area { get; set; } = new(0.6f, 0.2f, 0.6f);

    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 96;

    /// <summary>Whether new particles are emitted; the live ones play out either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Seed of the effect's random numbers, mixed with its object's path.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => live.AsSpan(0, count);

    public int LiveCount => count;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    internal override void InternalEnable()
    {
        random = Hash(GameObject.Path) ^ (uint)Seed * 2654435761u;
        if (random == 0) random = 1;
        owed = 0;
        Runtime.Particles.Add(this);
    }

    internal override void InternalDisable()
    {
        count = 0;
        Runtime.Particles.Remove(this);
    }

    internal override void InternalDestroy() => InternalDisable();

    internal void Step(float dt)
    {
        for (var i = 0; i < count; i++)
        {
            ref var p = ref live[i];
            p.Age += dt;
            switch (Kind)
            {
                case ParticleKind.Dust:
                    p.Velocity += new Vector3(0, -0.4f, 0) * dt;
                    p.Velocity *= MathF.Exp(-1.6f * dt);
                    p.Size = Size * (1f + p.Life);
                    break;
                case ParticleKind.Snow:
                    p.Velocity.X += (Next() - 0.5f) * 0.6f * dt;
                    p.Velocity.Z += (Next() - 0.5f) * 0.6f * dt;
                    break;
                default:
                    p.Velocity += new Vector3(0, -9.81f, 0) * dt;
                    p.Velocity *= MathF.Exp(-0.4f * dt);
                    break;
            }
            p.Position += p.Velocity * dt;
        }
        var kept = 0;
        for (var i = 0; i < count; i++)
            if (live[i].Age < live[i].Lifetime) live[kept++] = live[i];
        count = kept;

        if (!Emitting || Rate <= 0 || Lifetime <= 0) return;
        owed += Rate * dt;
        var cap = Math.Max(0, (int)MathF.Round(MaxParticles * Runtime.Rendering.Quality.ParticleScale));
        if (live.Length < cap) Array.Resize(ref live, cap);
        while (owed >= 1f)
        {
            owed -= 1f;
            if (count >= cap) continue;
            live[count++] = Emit();
        }
    }

    private Particle Emit()
    {
        var t = Transform;
        var local = new Vector3((Next() - 0.5f) * Area.X, (Next() - 0.5f) * Area.Y, (Next() - 0.5f) * Area.Z);
        if (Kind == ParticleKind.Snow) local.Y = Area.Y / 2;
        var jitter = new Vector3(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f);
        var velocity = Kind switch
        {
            ParticleKind.Dust => (Vector3.UnitY * (0.5f + 0.5f * Next()) + jitter * 1.2f) * Speed,
            ParticleKind.Snow => new Vector3(jitter.X * 0.3f, -1f, jitter.Z * 0.3f) * Speed,
            _ => Vector3.Normalize(t.Up * 1.4f - t.Forward + jitter * 0.8f) * Speed,
        };
        return new Particle
        {
            Position = t.TransformPoint(local),
            Velocity = velocity,
            Lifetime = Lifetime * (0.75f + 0.5f * Next()),
            Size = Size,
        };
    }

    /// <summary>xorshift: the same sequence on every machine.</summary>
    private float Next()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) * (1f / 16777216f);
    }

    private static uint Hash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text) h = (h ^ c) * 16777619u;
        return h;
    }
}

/// <summary>Steps every playing <see cref="ParticleEffect"/> once per fixed step (<see cref="Runtime.Particles"/>).</summary>
public sealed class ParticleSimulation : IFixedStepSystem
{
    private readonly List<ParticleEffect> effects = new();

    internal ParticleSimulation(Runtime runtime) => runtime.AddFixedSystem(this);

    /// <summary>Effects whose objects are active, in the order they became active.</summary>
    public IReadOnlyList<ParticleEffect> Effects => effects;

    /// <summary>Live particles over every effect.</summary>
    public int LiveCount
    {
        get
        {
            var n = 0;
            foreach (var e in effects) n += e.LiveCount;
            return n;
        }
    }

    internal void Add(ParticleEffect e)
    {
        if (!effects.Contains(e)) effects.Add(e);
    }

    internal void Remove(ParticleEffect e) => effects.Remove(e);

    void IFixedStepSystem.Step(float dt)
    {
        foreach (var e in effects) e.Step(dt);
    }
}
