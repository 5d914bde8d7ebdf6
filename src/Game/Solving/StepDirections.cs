namespace Cryptstep.Solving;

/// <summary>The movement-direction integers of each step (the character's <c>horizontal</c> and <c>vertical</c>).</summary>
public static class StepDirections
{
    /// <summary>The four real steps, forward first, so a search tries the way on before the way back.</summary>
    public static readonly StepDirection[] Moves = [StepDirection.Forward, StepDirection.Left, StepDirection.Right, StepDirection.Back];

    public static int Horizontal(this StepDirection d) => d switch
    {
        StepDirection.Left => -1,
        StepDirection.Right => 1,
        _ => 0,
    };

    public static int Vertical(this StepDirection d) => d switch
    {
        StepDirection.Forward => -1,
        StepDirection.Back => 1,
        _ => 0,
    };

    public static StepDirection Reverse(this StepDirection d) => d switch
    {
        StepDirection.Forward => StepDirection.Back,
        StepDirection.Back => StepDirection.Forward,
        StepDirection.Left => StepDirection.Right,
        StepDirection.Right => StepDirection.Left,
        _ => StepDirection.Wait,
    };

    /// <summary>The step of the movement integers (<paramref name="horizontal"/>, <paramref name="vertical"/>); Wait for (0, 0).</summary>
    public static StepDirection Of(int horizontal, int vertical) => (horizontal, vertical) switch
    {
        (< 0, _) => StepDirection.Left,
        (> 0, _) => StepDirection.Right,
        (_, < 0) => StepDirection.Forward,
        (_, > 0) => StepDirection.Back,
        _ => StepDirection.Wait,
    };
}
