using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;

namespace Cryptstep.Content.Ui;

/// <summary>
/// A one-line hint of the controls at the bottom of the screen on level 1, with an arrow pointing the way
/// forward (world −z, the screen's left). It shows while level 1 is in play and goes once the player has
/// hopped <see cref="RowsToLearn"/> rows forward, or when a later level starts.
/// </summary>
public sealed class ControlsHint : Behaviour
{
    public const string ObjectName = "ControlsHint";

    /// <summary>Rows forward after which the player is taken to know the way.</summary>
    public const int RowsToLearn = 3;

    private SceneObject? _line;
    private SceneObject? _watched;
    private float _startZ;
    private bool _learned;

    /// <summary>Builds the hint (hidden) under <paramref name="canvas"/>, anchored to the bottom edge.</summary>
    public static ControlsHint Build(SceneObject canvas)
    {
        var holder = UiBuild.Child(canvas, ObjectName, Vector3.Zero);
        holder.AddComponent(new UiAnchor { Anchor = new Vector2(0.5f, 0f), Offset = new Vector2(0f, 46f) });
        var hint = holder.AddComponent(new ControlsHint());

        var line = UiBuild.Panel(holder, "Line", Vector3.Zero, new Vector2(1000f, 56f), new Color(0.04f, 0.03f, 0.07f, 0.72f));
        UiBuild.Arrow(line, "Forward", new Vector3(-440f, 0f, 0f), 30f, -1, UiBuild.Gold, withShaft: true);
        UiBuild.Text(line, "Text", new Vector3(20f, 0f, 0f), new Vector2(860f, 50f), "forward      Tap, click or Space: hop      Swipe or arrows: step", 26f, Color.White, TextAlignment.Left);
        line.SetActive(false);
        hint._line = line;
        return hint;
    }

    /// <summary>True while the hint shows.</summary>
    public bool IsShown => _line is { ActiveSelf: true };

    protected override void LateUpdate()
    {
        var show = false;
        if (Main.instance is { } main && main.level == 1 && GamePause.IsInPlay(Runtime) && !GamePause.IsPaused(Runtime) && main.BoardScript?.activeCharacter is { } player && player.Exists())
        {
            if (player != _watched)
            {
                _watched = player;
                _startZ = player.Transform.Position.Z;
                _learned = false;
            }

            _learned |= _startZ - player.Transform.Position.Z >= RowsToLearn * XOLV.PatternSettings.tiledSize;
            show = !_learned;
        }

        if (_line is not null && _line.ActiveSelf != show)
        {
            _line.SetActive(show);
        }
    }
}
