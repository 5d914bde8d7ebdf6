using Cryptstep.Engine.Core;

namespace Cryptstep.Colouring;

/// <summary>
/// A boss is an ordinary enemy in boss colours: the same model, its palette recoloured at run time. Floor
/// mode applies it to the enemies of every boss pattern it places; an enemy recipe or spawn point that
/// makes a boss calls <see cref="Apply"/> on the new enemy's root.
/// </summary>
public static class BossVariant
{
    /// <summary>Recolours every drawn part under <paramref name="enemy"/> in the boss colours (from the next frame).</summary>
    public static void Apply(SceneObject enemy) => PaletteShift.ApplyTo(enemy, PaletteShiftMode.Boss);
}
