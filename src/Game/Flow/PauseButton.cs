using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;

namespace Cryptstep;

/// <summary>
/// Sits beside a <see cref="Button"/> and toggles pause when it is tapped. The button must be added to the
/// object before this component; a tap with no game flow controller to ask only warns.
/// </summary>
public class PauseButton : Behaviour
{
    private Button? button;

    protected override void OnEnable()
    {
        button = GetComponent<Button>();
        if (button is null)
        {
            Log.Warning($"PauseButton on '{Name}' has no Button beside it; it cannot be tapped.");
            return;
        }

        button.OnClick.AddListener(Tapped);
    }

    protected override void OnDisable() => button?.OnClick.RemoveListener(Tapped);

    private void Tapped()
    {
        if (GameFlowCommands.Pause is { } pause)
        {
            pause();
        }
        else
        {
            Log.Warning("PauseButton: there is no game flow controller to pause.");
        }
    }
}
