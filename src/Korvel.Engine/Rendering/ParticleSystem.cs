using System.Numerics;

namespace Korvel.Engine;

/// <summary>
/// A small pool of sprite particles emitted from the object's position. Particles move in world
/// space, shrink or grow and fade by <see cref="ColorOverLife"/>; the pool never grows at run time.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public bool Alive;
    }

    private Particle[] _particles = new Particle[64];
    private float _emitDebt;
    private uint _seed = 2463534242;

    public string Sprite { get; set; } = "spark";
    public float StartLifetime { get; set; } = 0.6f;
    public float StartSpeed { get; set; } = 2f;
    /// <summary>Randomised from this fraction to 1 of <see cref="StartSpeed"/>.</summary>
    public float SpeedSpread { get; set; } = 0.5f;
    public float StartSize { get; set; } = 0.2f;
    /// <summary>Size multiplier at the end of life (1 keeps the start size).</summary>
    public float EndSizeFactor { get; set; } = 0.2f;
    public Gradient ColorOverLife { get; set; } = new()
    {
        AlphaKeys = new[] { new AlphaKey(1, 0), new AlphaKey(0, 1) },
    };
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 30f;
    public Vector2 Gravity { get; set; }
    /// <summary>Directions are spread over this many degrees around <see cref="Direction"/>; 360 is all round.</summary>
    public float SpreadDegrees { get; set; } = 360f;
    public float Direction { get; set; } = 90f;
    public bool IsPlaying { get; private set; }

    public int MaxParticles
    {
        get => _particles.Length;
        set => Array.Resize(ref _particles, Math.Max(1, value));
    }

    public ReadOnlySpan<Particle> Particles => _particles;

    public int AliveCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var p in _particles.AsSpan()) if (p.Alive) n++;
            return n;
        }
    }

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear()
    {
        for (int i = 0; i < _particles.Length; i++) _particles[i].Alive = false;
    }

    public void Emit(int count)
    {
        var origin = Position;
        for (int n = 0; n < count; n++)
        {
            int slot = FreeSlot();
            if (slot < 0) return;
            float angle = (Direction + (Next01() - 0.5f) * SpreadDegrees) * MathF.PI / 180f;
            float speed = StartSpeed * (SpeedSpread + (1 - SpeedSpread) * Next01());
            _particles[slot] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0,
                Lifetime = StartLifetime * (0.75f + 0.5f * Next01()),
                Size = StartSize,
                Alive = true,
            };
        }
    }

    /// <summary>Size of a particle at its current age.</summary>
    public float SizeOf(in Particle p) => p.Size * (1 + (EndSizeFactor - 1) * (p.Age / p.Lifetime));

    public Color ColorOf(in Particle p) => ColorOverLife.Evaluate(p.Age / p.Lifetime) * Color;

    protected override void OnAfterFrame() => Simulate(Time.DeltaTime);

    internal void Simulate(float dt)
    {
        if (IsPlaying && EmissionRate > 0)
        {
            _emitDebt += EmissionRate * dt;
            int whole = (int)_emitDebt;
            if (whole > 0) { Emit(whole); _emitDebt -= whole; }
        }
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Lifetime) { p.Alive = false; continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _particles.Length; i++) if (!_particles[i].Alive) return i;
        return -1;
    }

    private float Next01()
    {
        // xorshift: cheap, allocation-free and the same sparks every run.
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
