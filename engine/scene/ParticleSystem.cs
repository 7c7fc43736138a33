using System.Numerics;

namespace Halvorn.Engine.Scene;

/// <summary>What one particle starts with when it is emitted.</summary>
/// <param name="Position">World position.</param>
/// <param name="Velocity">World units per second.</param>
/// <param name="Size">Start size in world units (the quad's side).</param>
/// <param name="Lifetime">Seconds; 0 or less takes the system's <see cref="ParticleSystem.StartLifetime"/>.</param>
/// <param name="Color">Start colour; may exceed 1.</param>
public readonly record struct ParticleEmission(Vector2 Position, Vector2 Velocity, float Size, float Lifetime, Color Color);

/// <summary>
/// Particles that exist only when emitted, simulated in world space whatever the node's placement. Speed decays by
/// <see cref="Dampen"/> per sixtieth of a second, integrated exactly, so that the path does not depend on the frame rate.
/// </summary>
public sealed class ParticleSystem : Drawable
{
    /// <summary>The step that <see cref="Dampen"/> is a fraction of, in seconds.</summary>
    public const float DampenStepSeconds = 1f / 60f;

    private Particle[] particles;

    public ParticleSystem(string name = "", Node? parent = null, int maxParticles = 1000)
        : base(name, parent)
    {
        particles = new Particle[maxParticles];
    }

    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            Array.Resize(ref particles, value);
            Count = Math.Min(Count, value);
        }
    }

    public int Count { get; private set; }

    public float StartLifetime { get; set; } = 1f;

    /// <summary>Fraction of the speed lost per <see cref="DampenStepSeconds"/>, 0..1.</summary>
    public float Dampen { get; set; }

    /// <summary>Multiplies each particle's start colour over its life; none keeps the start colour.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies each particle's start size over its life; none keeps the start size.</summary>
    public Curve? SizeOverLifetime { get; set; }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        NoteParticlesGone();
    }

    /// <summary>Adds a particle; when the system is full the emission is dropped.</summary>
    public void Emit(in ParticleEmission emission)
    {
        if (Count >= particles.Length)
        {
            return;
        }

        var lifetime = emission.Lifetime > 0 ? emission.Lifetime : StartLifetime;
        particles[Count++] = new Particle(emission.Position, emission.Velocity, emission.Size, lifetime, 0f, emission.Color);
    }

    public void Clear() => Count = 0;

    /// <summary>Ages and moves every particle by <paramref name="seconds"/>; those past their lifetime die.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f || Count == 0)
        {
            return;
        }

        var decayRate = Dampen <= 0f ? 0f : -MathF.Log(MathF.Max(1f - Dampen, 1e-6f)) / DampenStepSeconds;
        var speedFactor = MathF.Exp(-decayRate * seconds);
        var travel = decayRate > 0f ? (1f - speedFactor) / decayRate : seconds;
        for (var i = Count - 1; i >= 0; i--)
        {
            ref var particle = ref particles[i];
            particle.Age += seconds;
            if (particle.Age >= particle.Lifetime)
            {
                particles[i] = particles[--Count];
                continue;
            }

            particle.Position += particle.Velocity * travel;
            particle.Velocity *= speedFactor;
        }
    }

    /// <summary>The live particles, for drawing.</summary>
    internal ReadOnlySpan<Particle> Live => particles.AsSpan(0, Count);

    /// <summary>The drawn colour and size of a particle now.</summary>
    internal void Appearance(in Particle particle, out Color color, out float size)
    {
        var t = particle.Age / particle.Lifetime;
        color = particle.StartColor;
        if (ColorOverLifetime is { } gradient)
        {
            var over = gradient.Evaluate(t);
            color = new Color(color.R * over.R, color.G * over.G, color.B * over.B, color.A * over.A);
        }

        size = particle.StartSize * (SizeOverLifetime?.Evaluate(t) ?? 1f);
    }

    internal record struct Particle(Vector2 Position, Vector2 Velocity, float StartSize, float Lifetime, float Age, Color StartColor);
}
