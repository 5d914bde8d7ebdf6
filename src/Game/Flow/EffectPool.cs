using System.Numerics;
using Cryptstep.Engine.Animation;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Effects;

namespace Cryptstep;

/// <summary>
/// Keeps the one-shot effects of a board (a character's death burst, a pot's smash) for reuse, so that a
/// death or a smash in play instances nothing: making an effect builds its tree, synthesises its sound the
/// first time and sizes its particle arrays, all of which belongs to loading. The tiles and characters that
/// may show an effect <see cref="Reserve"/> it at their start-up; <see cref="Spawn"/> then hands out a
/// resting instance, and the effect's <see cref="TimedDestroy"/> gives it back instead of destroying it.
/// Instances live in the scene like any effect and go with it at a scene load; the pool forgets them then.
/// A world without the pool (a bare test world) instances and destroys effects as before.
/// </summary>
public sealed class EffectPool : IRuntimeService
{
    private readonly Runtime _runtime;
    private readonly Dictionary<Template, List<PooledEffect>> _instances = [];

    public EffectPool(Runtime runtime) => _runtime = runtime;

    /// <summary>Makes sure <paramref name="count"/> instances of <paramref name="template"/> exist; call it while a board loads.</summary>
    public static void Reserve(Runtime runtime, Template? template, int count)
    {
        if (template is not null && runtime.GetService<EffectPool>() is { } pool)
        {
            pool.ReserveFor(template, count);
        }
    }

    /// <summary>
    /// Shows an instance of <paramref name="template"/> at <paramref name="position"/>, its removal timed to its
    /// particles' lifetime: a resting one from the pool if there is one, else a new one.
    /// </summary>
    public static SceneObject Spawn(Runtime runtime, Template template, Vector3 position)
    {
        if (runtime.GetService<EffectPool>() is { } pool)
        {
            return pool.Take(template, position);
        }

        var effect = runtime.Instantiate(template, position, Quaternion.Identity);
        TimeToParticles(effect);
        return effect;
    }

    /// <summary>Takes <paramref name="effect"/> back if it is one of the pool's: it rests, inactive, until shown again.</summary>
    public static bool Release(SceneObject effect)
    {
        if (effect.GetComponent<PooledEffect>() is not { } pooled)
        {
            return false;
        }

        pooled.InUse = false;
        foreach (var particles in pooled.Particles)
        {
            particles.Stop(clear: true);
        }

        effect.SetActive(false);
        return true;
    }

    private void ReserveFor(Template template, int count)
    {
        var list = InstancesOf(template);
        list.RemoveAll(static p => p.IsDestroyed);
        while (list.Count < count)
        {
            var effect = Create(template, list);
            effect.SetActive(false);
        }

        // An instance not shown yet starts its behaviours the first time it is shown, in play: the runtime makes room
        // for all of them now, so those start-ups grow none of its lists.
        var waiting = 0;
        foreach (var instances in _instances.Values)
        {
            foreach (var p in instances)
            {
                if (!p.Played && !p.IsDestroyed)
                {
                    waiting += p.Behaviours;
                }
            }
        }

        _runtime.ReserveBehaviours(waiting);
    }

    private SceneObject Take(Template template, Vector3 position)
    {
        var list = InstancesOf(template);
        PooledEffect? pooled = null;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!p.InUse && !p.IsDestroyed)
            {
                pooled = p;
                break;
            }
        }

        if (pooled is null)
        {
            // More out at once than were reserved: the pool grows by one.
            var made = Create(template, list);
            made.Transform.Position = position;
            list[^1].InUse = true;
            list[^1].Played = true;
            return made;
        }

        var effect = pooled.SceneObject;
        effect.Transform.Position = position;
        pooled.InUse = true;
        effect.SetActive(true);
        if (pooled.Played)
        {
            // Its start-ups ran at its first showing: the burst, the sound and the timer start again by hand.
            foreach (var particles in pooled.Particles)
            {
                particles.Play();
            }
        }

        pooled.Played = true;
        return effect;
    }

    private SceneObject Create(Template template, List<PooledEffect> list)
    {
        var effect = _runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        TimeToParticles(effect);
        foreach (var animator in effect.GetComponentsInChildren<Animator>(includeInactive: true))
        {
            animator.Prepare();
        }

        var behaviours = effect.GetComponentsInChildren<Behaviour>(includeInactive: true).Count;
        var pooled = effect.AddComponent(new PooledEffect(template, effect.GetComponentsInChildren<ParticleEffect>(includeInactive: true), behaviours));
        list.Add(pooled);
        return effect;
    }

    private List<PooledEffect> InstancesOf(Template template)
    {
        if (!_instances.TryGetValue(template, out var list))
        {
            list = new List<PooledEffect>(4);
            _instances.Add(template, list);
        }

        return list;
    }

    /// <summary>The effect goes when its first particle effect's particles have lived (the object's own, else its first descendant's).</summary>
    private static void TimeToParticles(SceneObject effect)
    {
        var timer = effect.GetComponent<TimedDestroy>();
        var particles = effect.GetComponentInChildren<ParticleEffect>();
        if (timer is not null && particles is not null)
        {
            timer.delay = particles.StartLifetime;
        }
    }
}
