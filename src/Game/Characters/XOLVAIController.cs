namespace XOLV;

/// <summary>
/// An enemy's character controller. The board clears every object that carries one. For now an enemy takes
/// its hits and dies like any character; choosing its steps comes with the enemy work.
/// </summary>
public class XOLVAIController : XOLVCharacterController
{
    /// <summary>A survived hit: invincible and flashing, as every character.</summary>
    protected override void LifeLost(int currentLives) => base.LifeLost(currentLives);

    /// <summary>The enemy is gone: its cells are freed and its object destroyed.</summary>
    protected override void CharacterDead() => base.CharacterDead();
}
