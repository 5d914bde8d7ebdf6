namespace XOLV;

/// <summary>The player's character controller: touch control comes with the player work.</summary>
public class XOLVPlayerController : XOLVCharacterController
{
}
