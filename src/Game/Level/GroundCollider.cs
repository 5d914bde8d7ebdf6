using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>
/// The cell of a tile's visual that characters stand on. Its object's tag says what kind of ground it is
/// ("MovingPlatform", "ChangeDirection", "SlidingPlatform", "ButtonTile", "Goal"; anything else is plain).
/// </summary>
public class GroundCollider : Behaviour
{
    /// <summary>A character stands here or has reserved the cell as its move target.</summary>
    public bool occupied = false;

    /// <summary>The scene object of the tile that owns the cell.</summary>
    public SceneObject? levelTile;

    /// <summary>Characters become the cell's children when they land: room for two (one leaving, one arriving) is made up front.</summary>
    protected override void Awake() => Transform.ReserveChildren(2);
}
