namespace XOLV;

/// <summary>How an enemy picks the point it heads for at each decision (see <see cref="XOLVAIController"/>).</summary>
public enum TargetType
{
    /// <summary>Chase: the player itself.</summary>
    Type1 = 0,

    /// <summary>Head the player off: the point four tiles ahead of the way the player faces.</summary>
    Type2 = 1,

    /// <summary>Roam: a fresh random point within eight tiles of the player at every decision.</summary>
    Type3 = 2,
}
