using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>
/// The grid character shared by the player and the enemies. For now it carries only what the level board
/// and the game flow hand to a freshly created character; stepping, ground detection and damage come with
/// the character work.
/// </summary>
public class XOLVCharacterController : Behaviour
{
    /// <summary>Set by the board on the player right after creating it, before its start-up; enemies keep their template's value.</summary>
    public MovementStyle movementStyle = MovementStyle.DISCRETE_JUMP;

    /// <summary>The controllers act only while this is true; the game flow switches it on once the board is ready.</summary>
    public bool activate = false;
}
