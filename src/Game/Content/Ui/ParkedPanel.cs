using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;

namespace Cryptstep.Content.Ui;

/// <summary>
/// A panel that the flow hides by moving it to (0, −800, 0). In a wide window that is below the screen; in a
/// tall or 4:3 one the canvas shows more than the reference height and the panel would peek in, so while it
/// stands at that place it is culled (neither drawn nor tapped). The flow's rule stays what it is: the
/// panel's position alone says whether it shows.
/// </summary>
public sealed class ParkedPanel : Behaviour
{
    /// <summary>The place the flow hides panels at.</summary>
    public static readonly Vector3 HiddenPosition = new(0f, -800f, 0f);

    private UiRect? _rect;

    /// <summary>True while the panel stands at <see cref="HiddenPosition"/>.</summary>
    public bool IsParked => Vector3.DistanceSquared(Transform.LocalPosition, HiddenPosition) < 1f;

    protected override void Awake()
    {
        _rect = GetComponent<UiRect>();
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (_rect is not null)
        {
            _rect.Culled = IsParked;
        }
    }
}
