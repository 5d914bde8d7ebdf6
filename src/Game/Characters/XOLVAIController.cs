namespace XOLV;

/// <summary>An enemy's character controller. The board clears every object that carries one.</summary>
public class XOLVAIController : XOLVCharacterController
{
}
