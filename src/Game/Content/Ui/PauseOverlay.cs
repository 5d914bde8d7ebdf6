using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;

namespace Cryptstep.Content.Ui;

/// <summary>
/// Makes a pause visible: while a level in play stands still, the board is dimmed under a "PAUSED" panel
/// with Resume and Settings, and the pause button's bars turn into a play arrow. It follows the time scale
/// (whoever paused: the button, a key, a gamepad, the window losing the focus), so it never disagrees with
/// the game.
/// </summary>
public sealed class PauseOverlay : Behaviour
{
    public const string ObjectName = "PausePanel";

    private SceneObject? _panel;
    private Label? _bars;
    private SceneObject? _play;

    /// <summary>Builds the panel (hidden) under <paramref name="canvas"/>, after the pause button so it is drawn over the board.</summary>
    public static PauseOverlay Build(SceneObject canvas)
    {
        var holder = UiBuild.Child(canvas, "PauseOverlay", Vector3.Zero);
        var overlay = holder.AddComponent(new PauseOverlay());

        var panel = UiBuild.Child(holder, ObjectName, Vector3.Zero);
        panel.AddComponent(new UiRect { FillScreen = true });
        panel.AddComponent(new Image { Color = new Color(0.02f, 0.02f, 0.05f, 0.6f) });
        var card = UiBuild.Panel(panel, "Card", Vector3.Zero, new Vector2(520f, 380f), new Color(0.11f, 0.09f, 0.16f, 0.97f));
        UiBuild.Text(card, "Title", new Vector3(0f, 120f, 0f), new Vector2(480f, 80f), "PAUSED", 64f, UiBuild.Gold, bold: true);
        UiBuild.TextButton(card, "Resume", new Vector3(0f, 10f, 0f), new Vector2(340f, 80f), "Resume", 36f, new Color(0.3f, 0.45f, 0.28f, 1f))
            .OnClick.AddListener(() => GamePause.Toggle(card.Runtime));
        UiBuild.TextButton(card, "Settings", new Vector3(0f, -100f, 0f), new Vector2(340f, 80f), "Settings", 36f)
            .OnClick.AddListener(() => SettingsScreen.Find(card.Runtime)?.Open());
        panel.SetActive(false);
        overlay._panel = panel;
        return overlay;
    }

    /// <summary>The pause button whose face shows bars in play and an arrow while paused.</summary>
    public void UseButton(SceneObject? pauseButton)
    {
        if (pauseButton is null)
        {
            return;
        }

        _bars = pauseButton.Transform.Find("Text")?.SceneObject.GetComponent<Label>();
        _play = UiBuild.Arrow(pauseButton, "PlayIcon", new Vector3(4f, 0f, 0f), 36f, 1, Color.White, withShaft: false);
        _play.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var paused = GamePause.IsPaused(Runtime);
        var settingsOpen = SettingsScreen.Find(Runtime)?.IsOpen == true;
        SetActive(_panel, paused && !settingsOpen);
        SetActive(_play, paused);
        if (_bars is not null)
        {
            var text = paused ? "" : "II";
            if (_bars.Text != text)
            {
                _bars.Text = text;
            }
        }
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o is not null && o.ActiveSelf != active)
        {
            o.SetActive(active);
        }
    }
}
