using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;

namespace Cryptstep.Engine.Effects;

/// <summary>
/// Simulates every particle effect of one runtime once per frame, in game time (nothing moves at a time
/// scale of 0). Effects join it when added to a live object and leave when destroyed; those on inactive
/// objects are held as they are.
///
/// <para>Particles draw from their own <see cref="RandomSource"/>, seeded from the runtime's seed (and
/// reseeded when that is), so a run replays exactly while the game's own random draws stay the same
/// whether or not effects play.</para>
/// </summary>
public sealed class EffectsSystem : IRuntimeService
{
    private const ulong SeedSalt = 0xEFFEC7_5EEDUL;

    private readonly ComponentRegistry<ParticleEffect> _effects = new(static e => ref e.RegistryIndex);
    private readonly RandomSource _random;
    private ulong _seededFrom;

    internal EffectsSystem(Runtime runtime)
    {
        Runtime = runtime;
        _seededFrom = runtime.Random.Seed;
        _random = new RandomSource(_seededFrom ^ SeedSalt);
    }

    public Runtime Runtime { get; }

    /// <summary>Every particle effect in the scene, active or not, in no particular order (the renderer skips inactive ones).</summary>
    public IReadOnlyList<ParticleEffect> Effects => _effects;

    /// <summary>The particles' random source.</summary>
    public RandomSource Random
    {
        get
        {
            if (Runtime.Random.Seed != _seededFrom)
            {
                _seededFrom = Runtime.Random.Seed;
                _random.Reseed(_seededFrom ^ SeedSalt);
            }

            return _random;
        }
    }

    void IRuntimeService.Update(float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return;
        }

        for (var i = 0; i < _effects.Count; i++)
        {
            var effect = _effects[i];
            if (effect.SceneObject.ActiveInHierarchy)
            {
                effect.Simulate(deltaTime);
            }
        }
    }

    internal void Register(ParticleEffect effect) => _effects.Add(effect);

    internal void Unregister(ParticleEffect effect) => _effects.Remove(effect);
}
