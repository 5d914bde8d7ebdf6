using System.Numerics;
using XOLV;

namespace Cryptstep.Solving;

/// <summary>What the solver needs to know of the character it plans for: how long a step takes and how big it is.</summary>
/// <param name="StepFrames">Frames a step or a lunge takes.</param>
/// <param name="BodyCenter">The centre of the character's collider, relative to where it stands.</param>
/// <param name="BodyHalfSize">Half the collider's size.</param>
/// <param name="HopHeight">How high a hop lifts the body: a hazard that high above a cell still reaches it.</param>
/// <param name="CanSmash">Whether it lunges at pots instead of being stopped by them.</param>
public sealed record CharacterProfile(int StepFrames, Vector3 BodyCenter, Vector3 BodyHalfSize, float HopHeight, bool CanSmash)
{
    /// <summary>The profile of a character controller as its template set it up.</summary>
    public static CharacterProfile Of(XOLVCharacterController controller, float frameTime)
    {
        var box = controller.boxCollider;
        var center = box?.Center ?? new Vector3(0f, 1f, 0f);
        var half = (box?.Size ?? new Vector3(2f, 2f, 2f)) * 0.5f;
        var time = controller.originalMoveTime > 0f ? controller.originalMoveTime : controller.moveTime;
        var hop = controller.movementStyle is MovementStyle.DISCRETE_JUMP or MovementStyle.CONTINUOS_JUMP ? controller.jumpHeight : 0f;
        return new CharacterProfile(Math.Max(1, (int)MathF.Ceiling((time / frameTime) - 1e-3f)), center, half, hop, controller.canSmash);
    }
}
