namespace Cryptstep.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A filled rectangle (an <see cref="Image"/>).</summary>
    Rectangle,

    /// <summary>A line of text (a <see cref="Label"/>).</summary>
    Text,
}
