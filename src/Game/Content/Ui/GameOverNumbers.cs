using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;

namespace Cryptstep.Content.Ui;

/// <summary>
/// The run's numbers on the game-over panel: the level the run ended on, its gold, and the best of this
/// program run. Written when the panel comes into view, so they are the numbers of the run just lost.
/// </summary>
public sealed class GameOverNumbers : Behaviour
{
    public Label? numbers;
    public Label? best;

    private ParkedPanel? _panel;
    private bool _shown;

    protected override void Awake() => _panel = GetComponent<ParkedPanel>();

    protected override void LateUpdate()
    {
        var shown = _panel is { IsParked: false };
        if (shown && !_shown && Main.instance is { } main)
        {
            RunRecord.Note(main.level, main.Gold);
            if (numbers is not null)
            {
                numbers.Text = $"Level {main.level}   {main.Gold} gold";
            }

            if (best is not null)
            {
                best.Text = $"Best this run: level {RunRecord.BestLevel}, {RunRecord.BestGold} gold";
            }
        }

        _shown = shown;
    }
}
