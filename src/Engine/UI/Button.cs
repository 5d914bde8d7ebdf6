using Cryptstep.Engine.Core;
using Cryptstep.Engine.Events;

namespace Cryptstep.Engine.UI;

/// <summary>
/// A tap target the size of its object's <see cref="UiRect"/>. A touch that begins on it is taken from the
/// game (see <see cref="UiSystem"/>); when that touch ends on it too, <see cref="OnClick"/> runs, at frame
/// step 1. The button draws nothing itself: an <see cref="Image"/> on the same object is its face, shaded while
/// pressed and dimmed while not interactable.
/// </summary>
public sealed class Button : Component
{
    public GameEvent OnClick { get; } = new();

    /// <summary>A button that is not interactable takes no touches; touches fall through to what lies below.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>A finger that began on the button is still down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The button the keyboard or a gamepad would press; drawn lighter, like a hover.</summary>
    public bool IsFocused { get; set; }

    /// <summary>The mouse pointer is over the button.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Runs <see cref="OnClick"/> as a tap would (for keyboard shortcuts and tests).</summary>
    public void Click()
    {
        if (Interactable)
        {
            OnClick.Invoke();
        }
    }

    internal bool IsUsable => Interactable && IsAttached && !IsDestroyed && SceneObject.ActiveInHierarchy;
}
