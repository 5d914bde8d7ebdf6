using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.UI;

/// <summary>
/// A line of text. <see cref="FontSize"/> is in reference units (the drawn size follows the canvas's scale and
/// the object's own scale); the text is placed across the object's <see cref="UiRect"/> by
/// <see cref="Alignment"/> and centred on it vertically, or around the object's position without one.
/// </summary>
public sealed class Label : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 30f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool Bold { get; set; }

    public bool Enabled { get; set; } = true;
}
