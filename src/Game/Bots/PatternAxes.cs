using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Solving;
using XOLV;

namespace Cryptstep.Bots;

/// <summary>
/// Where the bots' world-axis steps meet the characters' own. A character's <c>horizontal</c> and
/// <c>vertical</c> (and the step a key gives the knight) are in the axes of the pattern it stands in, as its
/// step carries them out; the solver, the enemy forecast and the guard think along the world's axes. A
/// level's patterns lie as they were drawn, so the two agree there; a floor's are turned round, so a
/// pattern's step forward is a world step back. Every crossing between the two goes through here.
/// </summary>
internal static class PatternAxes
{
    /// <summary>
    /// The space <paramref name="character"/>'s steps are taken in: the parent of the tile it stands on, or,
    /// mid-step (when it hangs from that space itself), of the tile it stepped from; null off the board.
    /// </summary>
    public static Transform? SpaceOf(XOLVCharacterController character)
    {
        var tile = character.Transform.Parent?.SceneObject.GetComponent<GroundCollider>()?.levelTile ?? character.parent;
        return tile?.Transform.Parent;
    }

    /// <summary>The world step that <paramref name="character"/>'s movement integers (<paramref name="horizontal"/>, <paramref name="vertical"/>) take it.</summary>
    public static StepDirection ToWorld(XOLVCharacterController character, int horizontal, int vertical)
    {
        var local = new Vector3(horizontal, 0f, vertical);
        var world = SpaceOf(character)?.TransformDirection(local) ?? local;
        return StepDirections.Of((int)MathF.Round(world.X), (int)MathF.Round(world.Z));
    }

    /// <summary>The movement integers that take <paramref name="character"/> one step along <paramref name="step"/> in the world.</summary>
    public static (int Horizontal, int Vertical) ToPattern(XOLVCharacterController character, StepDirection step)
    {
        var world = new Vector3(step.Horizontal(), 0f, step.Vertical());
        var local = SpaceOf(character)?.InverseTransformDirection(world) ?? world;
        return ((int)MathF.Round(local.X), (int)MathF.Round(local.Z));
    }
}
