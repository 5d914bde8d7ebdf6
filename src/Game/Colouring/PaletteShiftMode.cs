namespace Cryptstep.Colouring;

/// <summary>How a <see cref="PaletteShift"/> recolours its model's palette.</summary>
public enum PaletteShiftMode
{
    /// <summary>The model's own colours.</summary>
    None,

    /// <summary>The boss colours: the hues turned towards crimson and violet, bones and greys tinted.</summary>
    Boss,

    /// <summary>The colour-blind-safe goal: its gold and ember hues become sky and deep blue.</summary>
    SafeGoal,

    /// <summary>The colour-blind-safe hazards: warm hues pushed to a strong vermilion and yellow, far from the goal's blue.</summary>
    SafeHazard,
}
