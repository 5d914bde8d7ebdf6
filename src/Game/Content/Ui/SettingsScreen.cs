/*
 * Builds and runs the settings panel, whose rows pair a button with functions that read and change
 * one value. A click and a Step call from PanelKeys both end in Change, which edits the current
 * settings, commits them and lets Refresh rewrite the captions. For a key row Change only stores
 * the action in _capturing; Update then polls the keyboard and binds the key that goes down.
 * PanelKeys stands aside as long as that field is set. Captions start empty and are filled by
 * Open, so the screen must be shown through Open and not by its active flag alone.
 */
using System.Globalization;
using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.UI;
using Cryptstep.Preferences;

namespace Cryptstep.Content.Ui;

/// <summary>
/// The settings screen, opened from the menu and the pause panel: one button a setting, reading
/// "name: value". A click (or Enter on the focused row, or Right) moves the value on, Left moves it back;
/// a key binding row waits for the next key (Escape keeps the old one). Every change is applied and kept at
/// once (<see cref="SettingsService.Commit"/>). The screen is shown by its active flag, over whatever
/// opened it, and "Back" or Escape closes it.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public const string ObjectName = "SettingsPanel";

    private const float RowHeight = 44f;
    private const float RowWidth = 520f;

    /// <summary>
    /// Kept in a field because Enum.GetValues builds a new array per call and Update walks the list
    /// on every frame of a capture.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly List<Row> _rows = [];
    /// <summary>
    /// The action whose row waits for a key, or null. Change sets it; Update, Open and Close clear
    /// it.
    /// </summary>
    private ControlAction? _capturing;

    /// <summary>A key binding row is waiting for a key: panel keys leave the keyboard to it.</summary>
    public bool IsCapturing => _capturing is not null;

    /// <summary>
    /// PanelKeys ranks this screen above the other panels by this flag, and PauseOverlay hides its
    /// own panel while it is true.
    /// </summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>The screen of the running scene, or null.</summary>
    public static SettingsScreen? Find(Runtime runtime) =>
        (runtime.FindRoot(ObjectNames.Ui) ?? runtime.Find(ObjectNames.Ui))?.Transform.Find(ObjectName)?.SceneObject.GetComponent<SettingsScreen>();

    /// <summary>Builds the screen (closed) under <paramref name="canvas"/>.</summary>
    public static SettingsScreen Build(SceneObject canvas)
    {
        var panel = UiBuild.Child(canvas, ObjectName, Vector3.Zero);
        panel.AddComponent(new UiRect { FillScreen = true });
        panel.AddComponent(new Image { Color = new Color(0.02f, 0.02f, 0.05f, 0.75f) });
        var screen = panel.AddComponent(new SettingsScreen());
        UiBuild.Panel(panel, "Frame", Vector3.Zero, new Vector2(1180f, 660f), new Color(0.09f, 0.07f, 0.13f, 1f));
        UiBuild.Text(panel, "Title", new Vector3(0f, 285f, 0f), new Vector2(800f, 60f), "SETTINGS", 48f, UiBuild.Gold, bold: true);
        UiBuild.Text(panel, "KeysTitle", new Vector3(290f, 225f, 0f), new Vector2(RowWidth, 40f), "Keys (click, then press a key)", 24f, UiBuild.Dim);

        // The columns are centred at -290 and 290. With rows 520 wide they span -550 to -30 and 30
        // to 550, inside the frame's 590 to either side.
        var left = -290f;
        // AddRow steps down before it places a row, so the first one sits at 181 and the eleventh
        // at 225 - 11 * 44 = -259.
        var y = 225f;
        screen.AddRow(panel, "MasterVolume", left, ref y, s => "Master volume: " + Percent(s.MasterVolume), (s, d) => s.MasterVolume = StepVolume(s.MasterVolume, d));
        screen.AddRow(panel, "EffectsVolume", left, ref y, s => "Effects volume: " + Percent(s.EffectsVolume), (s, d) => s.EffectsVolume = StepVolume(s.EffectsVolume, d));
        screen.AddRow(panel, "MusicVolume", left, ref y, s => "Music volume: " + Percent(s.MusicVolume), (s, d) => s.MusicVolume = StepVolume(s.MusicVolume, d));
        // On/off rows ignore the direction, since stepping either way flips the value.
        screen.AddRow(panel, "Mute", left, ref y, s => "Mute: " + OnOff(s.Muted), (s, _) => s.Muted = !s.Muted);
        screen.AddRow(panel, "Fullscreen", left, ref y, s => "Fullscreen: " + OnOff(s.Fullscreen), (s, _) => s.Fullscreen = !s.Fullscreen);
        screen.AddRow(panel, "WindowSize", left, ref y, s => $"Window: {s.WindowWidth} x {s.WindowHeight}", StepWindow);
        screen.AddRow(panel, "Antialias", left, ref y, s => "Anti-aliasing: " + AntialiasText(s.Antialias) + " (next launch)", (s, d) => s.Antialias = Cycle(s.Antialias, d));
        screen.AddRow(panel, "ColourBlind", left, ref y, s => "Colour-blind palette: " + s.ColourBlind.ToString().ToLowerInvariant(), (s, d) => s.ColourBlind = Cycle(s.ColourBlind, d));
        screen.AddRow(panel, "ReducedMotion", left, ref y, s => "Reduced motion: " + OnOff(s.ReducedMotion), (s, _) => s.ReducedMotion = !s.ReducedMotion);
        screen.AddRow(panel, "PauseOnFocusLoss", left, ref y, s => "Pause when the window is left: " + OnOff(s.PauseOnFocusLoss), (s, _) => s.PauseOnFocusLoss = !s.PauseOnFocusLoss);
        screen.AddRow(panel, "BackgroundFramesPerSecond", left, ref y, s => $"Frame rate when the window is left: {s.BackgroundFramesPerSecond} fps", StepBackgroundRate);

        // Starts one row lower than the left column to clear the "Keys" heading: the first key row
        // lands at 137.
        y = 225f - RowHeight;
        foreach (var action in KeyBindings.RebindableActions)
        {
            screen.AddKeyRow(panel, action, 290f, ref y);
        }

        var back = UiBuild.TextButton(panel, "Back", new Vector3(290f, -265f, 0f), new Vector2(260f, 60f), "Back", 32f, new Color(0.3f, 0.45f, 0.28f, 1f));
        // "Back" is not added to _rows, so Step returns false for it and PanelKeys moves the focus
        // instead.
        back.OnClick.AddListener(screen.Close);

        panel.SetActive(false);
        return screen;
    }

    public void Open()
    {
        _capturing = null;
        SceneObject.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        // A capture left on would make PanelKeys return early each frame and leave the other
        // panels without keys.
        _capturing = null;
        SceneObject.SetActive(false);
    }

    /// <summary>Moves the value of the row of <paramref name="button"/> on (+1) or back (−1); false when it is no row of this screen.</summary>
    public bool Step(Button button, int direction)
    {
        foreach (var row in _rows)
        {
            if (row.Button == button)
            {
                // For a key row this starts a capture, whichever the direction, and still counts
                // as handled.
                Change(row, direction);
                return true;
            }
        }

        return false;
    }

    protected override void Update()
    {
        if (_capturing is not { } action)
        {
            return;
        }

        var input = Runtime.Input;
        foreach (var key in AllKeys)
        {
            if (key == Key.None || !input.GetKeyDown(key))
            {
                continue;
            }

            // Ended before the key is looked at, so Escape or a missing service also finishes the
            // capture.
            _capturing = null;
            if (key != Key.Escape && SettingsService.Of(Runtime) is { } service)
            {
                service.Current.Keys.Set(action, key);
                service.Commit();
            }

            // Needed after Escape too, to replace the "press a key..." prompt with the binding
            // that was kept.
            Refresh();
            return;
        }
    }

    /// <summary>
    /// Rounds first because the cast truncates: a product a hair under 70 would otherwise read 69%.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static string OnOff(bool v) => v ? "on" : "off";

    /// <summary>
    /// Snaps to tenths, so float error does not build up and odd values rejoin the grid: 0.73 up
    /// gives 0.83, then 8.3, then 0.8. The ends hold instead of wrapping.
    /// </summary>
    private static float StepVolume(float v, int direction) => Math.Clamp(MathF.Round((v + (direction * 0.1f)) * 10f) / 10f, 0f, 1f);

    /// <summary>
    /// Any mode without an arm of its own reads "4x", so a new mode needs one here.
    /// </summary>
    private static string AntialiasText(AntialiasMode mode) => mode switch
    {
        AntialiasMode.Auto => "auto",
        AntialiasMode.Off => "off",
        AntialiasMode.X2 => "2x",
        _ => "4x",
    };

    private static T Cycle<T>(T value, int direction)
        where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        var i = Array.IndexOf(values, value);
        // The remainder keeps the sign of a negative number, hence the added length: with four
        // values, index 0 stepped by -1 gives -1, then 3, the last.
        return values[(((i + direction) % values.Length) + values.Length) % values.Length];
    }

    private static void StepWindow(PlayerSettings s, int direction)
    {
        var sizes = PlayerSettings.WindowSizes;
        var at = -1;
        for (var i = 0; i < sizes.Length; i++)
        {
            if (sizes[i].Width == s.WindowWidth && sizes[i].Height == s.WindowHeight)
            {
                at = i;
            }
        }

        // A size that is not in the list goes to the second entry in either direction, so the list
        // needs at least two. Known sizes wrap at both ends.
        var next = at < 0 ? 1 : (((at + direction) % sizes.Length) + sizes.Length) % sizes.Length;
        (s.WindowWidth, s.WindowHeight) = sizes[next];
    }

    /// <summary>The next offered rate above (or below) the current one, so a rate from the file or the command line steps to its neighbour.</summary>
    private static void StepBackgroundRate(PlayerSettings s, int direction)
    {
        // Both loops take the first match, which is the nearest rate only if the list ascends.
        // With 10, 30, 60 as an example, 25 steps up to 30 or down to 10; past an end it wraps to
        // the other.
        var rates = PlayerSettings.BackgroundRates;
        var current = s.BackgroundFramesPerSecond;
        if (direction > 0)
        {
            foreach (var rate in rates)
            {
                if (rate > current)
                {
                    s.BackgroundFramesPerSecond = rate;
                    return;
                }
            }

            s.BackgroundFramesPerSecond = rates[0];
            return;
        }

        for (var i = rates.Length - 1; i >= 0; i--)
        {
            if (rates[i] < current)
            {
                s.BackgroundFramesPerSecond = rates[i];
                return;
            }
        }

        s.BackgroundFramesPerSecond = rates[^1];
    }

    private void AddRow(SceneObject panel, string name, float x, ref float y, Func<PlayerSettings, string> text, Action<PlayerSettings, int> change)
    {
        y -= RowHeight;
        var button = UiBuild.TextButton(panel, name, new Vector3(x, y, 0f), new Vector2(RowWidth, RowHeight - 6f), "", 24f);
        // Relies on TextButton putting its label on a child called "Text"; renaming that child
        // breaks this lookup.
        var row = new Row(button, button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!, text, change, null);
        _rows.Add(row);
        button.OnClick.AddListener(() => Change(row, 1));
    }

    private void AddKeyRow(SceneObject panel, ControlAction action, float x, ref float y)
    {
        y -= RowHeight;
        var button = UiBuild.TextButton(panel, "Key" + action, new Vector3(x, y, 0f), new Vector2(RowWidth, RowHeight - 6f), "", 24f);
        // Has an action and no change function; Change tests the action first, so the null is not
        // called.
        var row = new Row(button, button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!, s => KeyName(action) + ": " + s.Keys[action], null, action);
        _rows.Add(row);
        button.OnClick.AddListener(() => Change(row, 1));
    }

    /// <summary>
    /// Actions without an arm read "Pause", so a further rebindable action needs its own name here.
    /// </summary>
    private static string KeyName(ControlAction action) => action switch
    {
        ControlAction.StepLeft => "Step left",
        ControlAction.StepRight => "Step right",
        ControlAction.StepUp => "Step up",
        ControlAction.StepDown => "Step down",
        ControlAction.Hop => "Hop forward",
        _ => "Pause",
    };

    /// <summary>
    /// The common path of clicks and Step. Without a settings service it does nothing, so a key row
    /// does not start a capture that could not be stored.
    /// </summary>
    private void Change(Row row, int direction)
    {
        if (SettingsService.Of(Runtime) is not { } service)
        {
            return;
        }

        if (row.Action is { } action)
        {
            _capturing = action;
            row.Label.Text = KeyName(action) + ": press a key...";
            return;
        }

        // Not null here: AddKeyRow alone leaves it out, and its rows have returned above.
        row.Change!(service.Current, direction);
        service.Commit();
        Refresh();
    }

    private void Refresh()
    {
        var settings = SettingsService.CurrentOf(Runtime);
        foreach (var row in _rows)
        {
            row.Label.Text = row.Text(settings);
        }
    }

    /// <summary>
    /// Exactly one of Change and Action is set: Change for a value row, Action for a key binding
    /// row.
    /// </summary>
    private sealed record Row(Button Button, Label Label, Func<PlayerSettings, string> Text, Action<PlayerSettings, int>? Change, ControlAction? Action);
}
