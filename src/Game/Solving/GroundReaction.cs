namespace Cryptstep.Solving;

/// <summary>What the ground of a cell does to a character landing on it.</summary>
public enum GroundReaction
{
    None,

    /// <summary>The exit: the player is done.</summary>
    Goal,

    /// <summary>A switch plate: the tiles linked to it open.</summary>
    Button,

    /// <summary>Sliding ground: the character is driven on at once in the tile's direction.</summary>
    Slide,

    /// <summary>A turn-back rune: the character steps straight back the way it came.</summary>
    ChangeDirection,
}
