using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.UI;

/// <summary>A rectangle filled with one colour, the size of its object's <see cref="UiRect"/>. Fading its colour's
/// alpha fades it; fully transparent images are not drawn.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;

    public bool Enabled { get; set; } = true;
}
