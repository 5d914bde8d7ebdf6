namespace Cryptstep.Solving;

/// <summary>The four steps a character can take, and waiting in place. Forward is −z, the way the board runs.</summary>
public enum StepDirection
{
    Wait,
    Forward,
    Back,
    Left,
    Right,
}
