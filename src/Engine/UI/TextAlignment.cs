namespace Cryptstep.Engine.UI;

/// <summary>Where a label's text sits across its rectangle (it is always centred vertically).</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
