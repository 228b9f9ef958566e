using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>
/// Emits short-lived particles from its object's position (impact sparks, smoke, muzzle flashes). Particles move
/// with their velocity and gravity and fade out with their remaining lifetime.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public float StartLifetime = 0.5f;

    [ConfigRange(0, ConfigLimits.Speed)] public float StartSpeed = 3f;

    [ConfigRange(0, ConfigLimits.Size)] public float StartSize = 0.1f;

    public Color StartColor = Color.White;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;

    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst;

    public int MaxParticles = 200;

    public bool Loop = true;

    /// <summary>Seconds a non-looping emitter plays.</summary>
    public float Duration = 1f;

    public bool PlayOnAwake = true;

    /// <summary>Gravity factor; 1 is the world's gravity.</summary>
    public float GravityModifier;

    /// <summary>Half-angle of the emission cone around the object's forward axis, in degrees.</summary>
    public float ConeAngle = 25f;

    [ReusedStorage] private Particle[] _particles = [];
    private int _count;
    private float _playTime;
    private float _emitDebt;

    [RuntimeState] public bool IsPlaying;

    public int ParticleCount => _count;

    protected internal override void OnCreate()
    {
        if (_particles.Length != Math.Max(1, MaxParticles)) _particles = new Particle[Math.Max(1, MaxParticles)];
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        _playTime = 0;
        _emitDebt = 0;
        if (Burst > 0) Emit(Burst);
    }

    public void Stop() => IsPlaying = false;

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        EnsureCapacity();
        var rng = Engine.Random;
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            var local = RandomInCone(rng);
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rot) * StartSpeed,
                Color = StartColor,
                Size = StartSize,
                RemainingLifetime = StartLifetime,
                StartLifetime = StartLifetime,
            };
        }
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="buffer"/>.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        EnsureCapacity();
        _count = Math.Min(Math.Min(count, buffer.Length), _particles.Length);
        Array.Copy(buffer, _particles, _count);
    }

    protected internal override void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        if (IsPlaying)
        {
            _playTime += dt;
            _emitDebt += EmissionRate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            if (n > 0) Emit(n);
            if (!Loop && _playTime >= Duration) IsPlaying = false;
        }
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Color = StartColor.WithAlpha(StartColor.A * (p.StartLifetime > 0 ? p.RemainingLifetime / p.StartLifetime : 0));
        }
    }

    private void EnsureCapacity()
    {
        if (_particles.Length != Math.Max(1, MaxParticles)) Array.Resize(ref _particles, Math.Max(1, MaxParticles));
        _count = Math.Min(_count, _particles.Length);
    }

    private Vector3 RandomInCone(Diagnostics.RandomSource rng)
    {
        float angle = rng.Range(0f, ConeAngle) * MathX.Deg2Rad;
        float around = rng.Range(0f, 2f * MathF.PI);
        return new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
    }
}
