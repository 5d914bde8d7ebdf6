using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;

namespace Cryptstep.Engine.Effects;

/// <summary>
/// A burst of small particles (a smash, a puff of death), simulated by the runtime's effects step in game
/// time and drawn by the renderer from <see cref="Particles"/>. Set the fields in the recipe, then either
/// leave <see cref="PlayOnAwake"/> on (the burst goes off in the first effects step after the object is
/// created, from where the object then is) or call <see cref="Play"/>.
///
/// <para>One effects step per frame (after timed calls, before LateUpdate): every particle ages by the frame
/// time and is removed once its age reaches <see cref="StartLifetime"/>; the rest fall by
/// <see cref="Gravity"/> and move; then, while emitting, the emission over time adds particles, and at the
/// end of <see cref="Duration"/> emission stops (or starts over with a fresh burst when
/// <see cref="Looping"/>). Particles live in world space: moving the effect does not drag them along. Its
/// scale plays no part. Particles are kept in a fixed array of <see cref="MaxParticles"/>; beyond that,
/// new ones are dropped.</para>
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _particles = [];
    private int _count;
    private bool _playPending;
    private bool _playing;
    private bool _emitting;
    private float _elapsed;
    private float _emissionDebt;

    // Its place in its system's ComponentRegistry.
    internal int RegistryIndex = -1;

    /// <summary>Seconds each particle lives; one-shot effects remove themselves after this long.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>Particles emitted at once when the effect plays (and at each start of a looping one).</summary>
    public int Burst { get; set; } = 10;

    /// <summary>Particles per second while emitting, on top of the burst.</summary>
    public float EmissionRate { get; set; }

    /// <summary>Seconds the effect emits over time for (a looping effect starts over after it, with a burst); a
    /// non-looping effect without <see cref="EmissionRate"/> is done emitting as soon as its burst is out.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>World units per second at emission.</summary>
    public FloatRange StartSpeed { get; set; } = new(1f, 2f);

    /// <summary>World units at emission.</summary>
    public FloatRange StartSize { get; set; } = 0.25f;

    /// <summary>The size at the end of a particle's life as a share of its start size (0 shrinks it away).</summary>
    public float EndSizeScale { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour at the end of a particle's life, blended from <see cref="StartColor"/>; null keeps the start colour.</summary>
    public Color? EndColor { get; set; }

    /// <summary>Downward pull in world units per second squared (0: particles fly straight).</summary>
    public float Gravity { get; set; }

    public EmissionShape Shape { get; set; } = EmissionShape.Sphere;

    /// <summary>Half-angle of <see cref="EmissionShape.Cone"/> in degrees.</summary>
    public float ConeAngle { get; set; } = 30f;

    /// <summary>Particles start at a random point within this distance of the effect's position.</summary>
    public float Radius { get; set; }

    /// <summary>How many particles can be alive at once (the size of the fixed array).</summary>
    public int MaxParticles { get; set; } = 64;

    /// <summary>From <see cref="Play"/> (or creation, with <see cref="PlayOnAwake"/>) until <see cref="Stop"/>, or until a non-looping effect has finished emitting and its last particle has died.</summary>
    public bool IsPlaying => _playing || _playPending;

    /// <summary>Still adding particles: looping, or within <see cref="Duration"/> of an emission over time.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Emitting or about to, or with particles still alive.</summary>
    public bool IsAlive => _emitting || _playPending || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles, in no particular order; read them between frames, do not keep the span.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts (or restarts) the effect: the burst is emitted now, from the effect's present position.</summary>
    public void Play()
    {
        _playPending = false;
        _playing = true;

        // A one-shot burst has nothing left to emit once it is out.
        _emitting = Looping || EmissionRate > 0f;
        _elapsed = 0f;
        _emissionDebt = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; the particles already out live their lives unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        _playPending = false;
        _playing = false;
        _emitting = false;
        if (clear)
        {
            _count = 0;
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Adds <paramref name="count"/> particles now, as far as there is room.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }

        if (_particles.Length != MaxParticles && _count == 0)
        {
            _particles = new Particle[Math.Max(0, MaxParticles)];
        }

        var random = Runtime.Effects.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            var direction = Shape switch
            {
                EmissionShape.Sphere => RandomDirection(random),
                EmissionShape.Cone => ConeDirection(random, rotation),
                _ => up,
            };
            var position = origin;
            if (Radius > 0f)
            {
                position += RandomDirection(random) * (Radius * MathF.Cbrt(random.Value));
            }

            var size = StartSize.Pick(random);
            _particles[_count++] = new Particle
            {
                Position = position,
                Velocity = direction * StartSpeed.Pick(random),
                Size = size,
                StartSize = size,
                Color = StartColor,
                Age = 0f,
                Lifetime = StartLifetime,
            };
        }
    }

    protected internal override void OnAttached()
    {
        // Sized as the effect joins the scene, so its first burst in play allocates nothing.
        if (_particles.Length != MaxParticles)
        {
            _particles = new Particle[Math.Max(0, MaxParticles)];
        }

        _playPending = PlayOnAwake;
        Runtime.Effects.Register(this);
    }

    protected internal override void OnDetached() => Runtime.Effects.Unregister(this);

    /// <summary>One effects step of <paramref name="deltaTime"/> game seconds.</summary>
    internal void Simulate(float deltaTime)
    {
        if (_playPending)
        {
            Play();
        }

        var fall = Gravity * deltaTime;
        var endColor = EndColor ?? StartColor;
        var growth = EndSizeScale - 1f;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }

            var velocity = p.Velocity;
            velocity.Y -= fall;
            p.Velocity = velocity;
            p.Position += velocity * deltaTime;
            var f = p.Age / p.Lifetime;
            p.Color = MathX.Lerp(StartColor, endColor, f);
            p.Size = p.StartSize * (1f + (growth * f));
        }

        if (_emitting)
        {
            _elapsed += deltaTime;
            if (EmissionRate > 0f)
            {
                _emissionDebt += EmissionRate * deltaTime;
                var n = (int)_emissionDebt;
                _emissionDebt -= n;
                Emit(n);
            }

            if (_elapsed >= Duration)
            {
                if (Looping && Duration > 0f)
                {
                    _elapsed %= Duration;
                    Emit(Burst);
                }
                else
                {
                    _emitting = false;
                }
            }
        }

        if (!_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    private static Vector3 RandomDirection(RandomSource random)
    {
        var z = random.Range(-1f, 1f);
        var angle = random.Range(0f, MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    // Even over the cone's cap: the cosine of the angle from the axis is drawn uniformly.
    private Vector3 ConeDirection(RandomSource random, Quaternion rotation)
    {
        var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathX.Deg2Rad);
        var cos = random.Range(cosMax, 1f);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
        var around = random.Range(0f, MathF.Tau);
        return Vector3.Transform(new Vector3(sin * MathF.Cos(around), cos, sin * MathF.Sin(around)), rotation);
    }
}
