namespace XOLV;

/// <summary>How a character moves: one tile per command or on until blocked, hopping or walking.</summary>
public enum MovementStyle
{
    DISCRETE_JUMP = 0,
    DISCRETE_WALK = 1,
    CONTINUOS_JUMP = 2,
    CONTINUOS_WALK = 3,
}
