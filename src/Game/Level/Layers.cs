using Cryptstep.Engine.Physics;

namespace XOLV;

/// <summary>
/// The physics layers of the game. Ground cells lie on <see cref="Ground"/> and are found by a character's
/// one-unit downward line cast; walls, closed doors and pots' blocking parts lie on <see cref="Barrier"/>
/// and stop a character's sideways line cast before a step. Character templates select them with
/// <see cref="GroundMask"/> and <see cref="BarrierMask"/>.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Ground cells (every collider here carries a GroundCollider).</summary>
    public const int Ground = 8;

    /// <summary>What blocks a step: walls, closed doors, pots.</summary>
    public const int Barrier = 9;

    /// <summary>Characters' own colliders (player and enemies).</summary>
    public const int Character = 10;

    /// <summary>What a character's downward ground cast looks for.</summary>
    public static readonly LayerMask GroundMask = LayerMask.FromLayers(Ground);

    /// <summary>What a character's sideways cast before a step looks for.</summary>
    public static readonly LayerMask BarrierMask = LayerMask.FromLayers(Barrier);
}
