using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Motion;

/// <summary>One live particle. Positions are in the emitter node's space (or canvas space when the emitter simulates in world space).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Rotation;
    public float AngularVelocity;
    public float Size;
    public Color Color;

    public readonly float Life01 => Lifetime <= 0 ? 1 : Age / Lifetime;
}

/// <summary>
/// A simple particle emitter: bursts and a steady rate, random lifetime, speed and direction
/// within a spread, gravity, size and colour from start to end of life, one sprite for all.
/// Particles live in a fixed array (MaxParticles), so a running emitter allocates nothing.
/// The renderer reads <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _rateCarry;
    private float _emitTime;
    private Random _random = new();

    public int MaxParticles
    {
        get => _particles.Length;
        set => Array.Resize(ref _particles, Math.Max(1, value));
    }

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; }

    /// <summary>Seconds the rate runs after Play (infinity: until Stop).</summary>
    public float EmitDuration { get; set; } = float.PositiveInfinity;

    public bool IsEmitting { get; private set; }
    public bool PlayOnStart { get; set; } = true;

    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 100f;
    public float SpeedMax { get; set; } = 100f;

    /// <summary>Direction of emission in degrees (90: up) and the full spread around it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 360f;

    /// <summary>Particles start anywhere in a box of this size around the emitter.</summary>
    public Vector2 EmitArea { get; set; }

    public Vector2 Gravity { get; set; } = new(0, -400f);
    public float AngularSpeedMax { get; set; }

    public float StartSize { get; set; } = 16f;
    public float EndSize { get; set; } = 16f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Drawn for every particle (null: a round dot in the particle's colour).</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Particles keep their canvas position when the emitter moves.</summary>
    public bool WorldSpace { get; set; }

    public bool Unscaled { get; set; }

    /// <summary>Destroy the node once emission ended and the last particle died.</summary>
    public bool DestroyWhenDone { get; set; }

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public int Count => _count;

    /// <summary>Fixes the random sequence, for repeatable tests.</summary>
    public void Seed(int seed) => _random = new Random(seed);

    public void Play()
    {
        IsEmitting = true;
        _emitTime = 0;
        _rateCarry = 0;
    }

    public void Stop() => IsEmitting = false;

    public void Clear() => _count = 0;

    /// <summary>Emits a number of particles at once (as many as fit).</summary>
    public void Burst(int count)
    {
        for (var i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    protected internal override void Start()
    {
        if (PlayOnStart && Rate > 0) Play();
    }

    protected internal override void Update()
    {
        var dt = Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0) return;
        Simulate(dt);
        if (IsEmitting)
        {
            _emitTime += dt;
            _rateCarry += Rate * dt;
            while (_rateCarry >= 1 && _count < _particles.Length)
            {
                _rateCarry -= 1;
                Spawn();
            }
            if (_count >= _particles.Length) _rateCarry = 0;
            if (_emitTime >= EmitDuration) IsEmitting = false;
        }
        if (DestroyWhenDone && !IsEmitting && _count == 0) Node.Destroy();
    }

    private void Simulate(float dt)
    {
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count]; // swap the last one in: order does not matter
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            var life = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * life;
            p.Color = Color.Lerp(StartColor, EndColor, life);
            i++;
        }
    }

    private void Spawn()
    {
        var angle = (Direction + (Next() - 0.5f) * Spread) * MathF.PI / 180f;
        var speed = SpeedMin + (SpeedMax - SpeedMin) * Next();
        var offset = new Vector2((Next() - 0.5f) * EmitArea.X, (Next() - 0.5f) * EmitArea.Y);
        if (WorldSpace) offset = Vector2.Transform(offset, Node.WorldMatrix);
        _particles[_count++] = new Particle
        {
            Position = offset,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Lifetime = MathF.Max(0.001f, LifetimeMin + (LifetimeMax - LifetimeMin) * Next()),
            AngularVelocity = (Next() * 2 - 1) * AngularSpeedMax,
            Size = StartSize,
            Color = StartColor,
        };
    }

    private float Next() => (float)_random.NextDouble();
}
