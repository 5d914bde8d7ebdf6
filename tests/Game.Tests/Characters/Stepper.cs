using XOLV;

namespace Cryptstep.Game.Tests.Characters;

/// <summary>A character without a mind of its own: the test tells it when and where to step.</summary>
public class Stepper : XOLVCharacterController
{
    public void Step(int h, int v)
    {
        horizontal = h;
        vertical = v;
        AttemptMove();
    }
}
