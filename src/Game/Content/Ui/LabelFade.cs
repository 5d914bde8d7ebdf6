using Cryptstep.Engine.Animation;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;

namespace Cryptstep.Content.Ui;

/// <summary>
/// Lets an animation fade a label: each frame, after the animation step, the label's alpha is set to the
/// animator's float channel <see cref="channel"/>. Clips drive transforms and named numbers, not colours, so
/// the fade of a floating text goes through this.
/// </summary>
public class LabelFade : Behaviour
{
    public Animator? animator;

    public Label? label;

    /// <summary>The animator's float channel read as the label's alpha (0 to 1).</summary>
    public string channel = "alpha";

    protected override void LateUpdate()
    {
        if (animator.Exists() && label.Exists())
        {
            label.Color = label.Color with { A = Math.Clamp(animator.GetFloat(channel), 0f, 1f) };
        }
    }
}
