using Cryptstep.Engine.Core;
using Cryptstep.Engine.Effects;

namespace Cryptstep;

/// <summary>
/// Marks a one-shot effect that belongs to the <see cref="EffectPool"/>: which template it is an instance of,
/// whether it is out in the scene, and its particle effects, gathered once so that showing it again walks no
/// tree and allocates nothing.
/// </summary>
public sealed class PooledEffect : Component
{
    internal PooledEffect(Template template, List<ParticleEffect> particles, int behaviours)
    {
        Template = template;
        Particles = particles;
        Behaviours = behaviours;
    }

    public Template Template { get; }

    /// <summary>Shown and not yet handed back.</summary>
    public bool InUse { get; internal set; }

    /// <summary>Shown at least once: its start-ups have run, so showing it again replays it by hand.</summary>
    internal bool Played { get; set; }

    internal List<ParticleEffect> Particles { get; }

    /// <summary>The behaviours of the effect's tree, which start the first time it is shown.</summary>
    internal int Behaviours { get; }
}
