/*
 * Simulates a pool of particles kept in one array, where the first _count slots are live and the
 * rest are spare. Play turns emission on, and each Simulate call converts EmissionRate into whole
 * spawns, then ages, moves and removes particles. Emit and Simulate both create particles through
 * Spawn, which does not check for room, so its callers must do that first. Stop ends emission
 * only: live particles go on moving until they expire, unless it is told to clear them.
 */
using System.Numerics;

namespace Pitchwing.Engine;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

public enum ParticleShape { Sphere, Cone, Box }

/// <summary>A simple emitter of camera-facing quads, simulated by the engine on game time.</summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] _particles = new Particle[256];
    private int _count;
    private float _emitAccumulator;
    private Random _random = new(1);

    public int MaxParticles
    {
        get => _particles.Length;
        set => Array.Resize(ref _particles, Math.Max(1, value));
    }

    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 3f;
    public float StartSize { get; set; } = 0.2f;
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float GravityModifier { get; set; }
    public float EmissionRate { get; set; }
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; } = 0.5f;
    public float ConeAngle { get; set; } = 25f;
    public bool PlayOnAwake { get; set; }
    public bool Looping { get; set; } = true;
    public float Duration { get; set; } = 1f;
    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    public float PlayTime { get; private set; }

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public override Bounds LocalBounds => new(Vector3.Zero, new Vector3(ShapeRadius * 2f + StartSpeed * StartLifetime * 2f));

    protected internal override void Awake()
    {
        _random = new Random(SceneObject.Name.GetHashCode(StringComparison.Ordinal));
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        PlayTime = 0f;
    }

    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Spawns <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (IsPlaying)
        {
            PlayTime += dt;
            // A system that does not loop still emits for the step that reaches Duration, because
            // IsPlaying is next read in the following call.
            if (!Looping && PlayTime >= Duration) IsPlaying = false;
            // Carries the fraction of a particle over between steps. At EmissionRate 10 and dt
            // 0.25 the sum is 2.5, so two spawn and 0.5 stays for the next step.
            _emitAccumulator += EmissionRate * dt;
            while (_emitAccumulator >= 1f)
            {
                _emitAccumulator -= 1f;
                // The accumulator is reduced even when the pool is full, so missed spawns are
                // dropped and do not burst out once slots free up.
                if (_count < _particles.Length) Spawn();
            }
        }

        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < _count;)
        {
            // Taken by reference so that the changes below land in the array and not in a copy of
            // the struct.
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Fills the gap with the last live particle and leaves i alone, so the moved
                // particle gets its own step in this pass. With five live and i at 1, slot 4 is
                // copied to slot 1 and _count becomes 4. Particle order is therefore not stable.
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <summary>Colour and size of a particle at its age.</summary>
    public (Color Color, float Size) Appearance(in Particle p)
    {
        // A lifetime of zero or less counts as fully aged, which avoids dividing by zero.
        float t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
        // Size runs linearly from Size to Size * EndSizeFactor. With size 0.2, factor 0.5 and t
        // 0.5 it is 0.2 * 0.75 = 0.15.
        return (Color.Lerp(p.Color, EndColor, t), p.Size * (1f + (EndSizeFactor - 1f) * t));
    }

    private void Spawn()
    {
        var origin = Node.Position;
        Vector3 dir = RandomDirection();
        Vector3 offset = Shape switch
        {
            ParticleShape.Box => new Vector3(RandomSigned(), RandomSigned(), RandomSigned()) * ShapeRadius,
            ParticleShape.Cone => Vector3.Zero,
            _ => dir * ShapeRadius * (float)_random.NextDouble(),
        };
        if (Shape == ParticleShape.Cone)
        {
            // Tilts by up to ConeAngle away from the node's local Z axis, then turns by b around
            // that axis. The result has unit length, so StartSpeed alone sets the speed.
            float a = ConeAngle * Angles.Deg2Rad * (float)_random.NextDouble();
            float b = (float)(_random.NextDouble() * Math.PI * 2);
            var local = new Vector3(MathF.Sin(a) * MathF.Cos(b), MathF.Sin(a) * MathF.Sin(b), MathF.Cos(a));
            dir = Node.TransformDirection(local);
        }

        // Age starts at zero by default, and Lifetime varies by a quarter either way: a
        // StartLifetime of 2 gives 1.5 to 2.5 seconds.
        _particles[_count++] = new Particle
        {
            Position = origin + offset,
            Velocity = dir * StartSpeed,
            Lifetime = StartLifetime * (0.75f + 0.5f * (float)_random.NextDouble()),
            Size = StartSize,
            Color = StartColor,
        };
    }

    private float RandomSigned() => (float)(_random.NextDouble() * 2 - 1);

    private Vector3 RandomDirection()
    {
        var v = new Vector3(RandomSigned(), RandomSigned(), RandomSigned());
        // A vector this close to zero has no usable direction to normalize, so straight up is used
        // instead.
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitY;
    }
}
