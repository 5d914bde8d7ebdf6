using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;
using Cryptstep.Platform;
using Cryptstep.Preferences;

namespace Cryptstep.Content.Ui;

/// <summary>
/// Keys and gamepad on the screens: the topmost panel that is up (settings, pause, game over, menu) has one
/// focused button, drawn lighter. Tab, the arrows or the d-pad move the focus (Shift+Tab back); Enter, Space or
/// the South button press it; on the settings screen Left and Right change the focused value instead.
/// Escape or East backs out (closes the settings, resumes a pause, pauses play); P or Start pauses and
/// resumes. Nothing reacts while an advert's card is up: any press only takes the card away.
/// </summary>
public sealed class PanelKeys : Behaviour
{
    private readonly List<Button> _buttons = [];
    private SceneObject? _panel;
    private SettingsScreen? _settings;
    private int _focus;

    /// <summary>The button with the focus, or null while no panel is up.</summary>
    public Button? Focused => _panel is not null && _focus < _buttons.Count ? _buttons[_focus] : null;

    protected override void Update()
    {
        if (Runtime.GetService<AdvertisingService>()?.Showing is not null)
        {
            return;
        }

        var settings = Settings();
        if (settings?.IsCapturing == true)
        {
            return;
        }

        var panel = TopPanel(settings);
        if (panel != _panel)
        {
            Focus(panel);
        }

        if (panel is null)
        {
            if (Controls.WentDown(Runtime, ControlAction.Pause) || Controls.WentDown(Runtime, ControlAction.Back))
            {
                GamePause.PauseIfPlaying(Runtime);
            }

            return;
        }

        var inSettings = settings is not null && panel == settings.SceneObject;
        if (Controls.WentDown(Runtime, ControlAction.Back))
        {
            if (inSettings)
            {
                settings!.Close();
            }
            else if (GamePause.IsPaused(Runtime))
            {
                GamePause.Toggle(Runtime);
            }

            return;
        }

        if (Controls.WentDown(Runtime, ControlAction.Pause) && !inSettings && GamePause.IsPaused(Runtime))
        {
            GamePause.Toggle(Runtime);
            return;
        }

        if (Controls.WentDown(Runtime, ControlAction.NextButton))
        {
            Move(Controls.ShiftHeld(Runtime) ? -1 : 1);
        }
        else if (Controls.WentDown(Runtime, ControlAction.PreviousButton) || Controls.WentDown(Runtime, ControlAction.StepUp))
        {
            Move(-1);
        }
        else if (Controls.WentDown(Runtime, ControlAction.StepDown))
        {
            Move(1);
        }
        else if (Controls.WentDown(Runtime, ControlAction.StepLeft) || Controls.WentDown(Runtime, ControlAction.StepRight))
        {
            var direction = Controls.WentDown(Runtime, ControlAction.StepLeft) ? -1 : 1;
            if (!(inSettings && Focused is { } row && settings!.Step(row, direction)))
            {
                Move(direction);
            }
        }
        else if (Controls.WentDown(Runtime, ControlAction.Confirm) && Focused is { } focused)
        {
            focused.Click();
        }
    }

    /// <summary>The settings screen, looked up by name once and again only after it is gone, not every frame.</summary>
    private SettingsScreen? Settings()
    {
        if (_settings is null || _settings.IsDestroyed)
        {
            _settings = SettingsScreen.Find(Runtime);
        }

        return _settings;
    }

    /// <summary>The panel the keys act on: the settings if open, then the pause panel, the game-over panel, the menu.</summary>
    private SceneObject? TopPanel(SettingsScreen? settings)
    {
        if (settings is { IsOpen: true })
        {
            return settings.SceneObject;
        }

        var ui = Transform.Parent;
        if (ui is null)
        {
            return null;
        }

        if (GamePause.IsPaused(Runtime) && ui.Find("PauseOverlay")?.Find(PauseOverlay.ObjectName) is { } pause && pause.SceneObject.ActiveSelf)
        {
            return pause.SceneObject;
        }

        foreach (var name in ShownByPosition)
        {
            if (ui.Find(name) is { } t && t.SceneObject.ActiveSelf && t.SceneObject.GetComponent<ParkedPanel>() is { IsParked: false })
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private static readonly string[] ShownByPosition = [ObjectNames.GameOver, ObjectNames.MenuPanel];

    private void Focus(SceneObject? panel)
    {
        if (Focused is { } old)
        {
            old.IsFocused = false;
        }

        _panel = panel;
        _buttons.Clear();
        _focus = 0;
        if (panel is not null)
        {
            _buttons.AddRange(panel.GetComponentsInChildren<Button>());
        }

        if (Focused is { } first)
        {
            first.IsFocused = true;
        }
    }

    private void Move(int direction)
    {
        if (_buttons.Count == 0)
        {
            return;
        }

        _buttons[_focus].IsFocused = false;
        _focus = (((_focus + direction) % _buttons.Count) + _buttons.Count) % _buttons.Count;
        _buttons[_focus].IsFocused = true;
    }
}
