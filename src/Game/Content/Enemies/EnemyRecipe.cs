using Cryptstep.Engine;
using Cryptstep.Engine.Animation;
using XOLV;

namespace Cryptstep.Content.Enemies;

/// <summary>
/// What makes one enemy template differ from the others (see <see cref="EnemyTemplates"/>): its looks and
/// size, how it moves and hunts, how tough it is, and how it hurts.
/// </summary>
/// <param name="Path">Where the template is registered ("Enemies/Skeleton").</param>
/// <param name="Model">The voxel model; bosses reuse a minion's, bigger and tinted.</param>
/// <param name="ModelScale">The model is drawn this much larger than its voxels.</param>
/// <param name="Tint">Multiplied into the model's colours (white: as modelled).</param>
/// <param name="ReachCells">Blade reach across, in cells (1 or 3); 0: no blade (a shooter).</param>
/// <param name="StepSound">The hop's sound (jump styles) or the footfall looped into the walk sound (walk styles).</param>
public sealed record EnemyRecipe(
    string Path,
    string Model,
    float ModelScale,
    Color Tint,
    AnimatorController Animator,
    MovementStyle Style,
    float MoveTime,
    float JumpHeight,
    TargetType Target,
    float MovementDelay,
    int Lives,
    int ReachCells,
    bool Shoots,
    string StepSound,
    string DeathEffect,
    bool Boss)
{
    /// <summary>The name of the template's root object: the last part of its path.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
}
