using System.Numerics;
using Cryptstep.Content.Characters;
using Cryptstep.Content.Ui;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using XOLV;

namespace Cryptstep.Content.Scenes;

/// <summary>
/// A still board behind the title menu, in the level camera's view: floors, low walls, a hole, coins, the
/// goal, and the knight on the start. Nothing on it moves, so the menu's picture changes only when the
/// player hovers, focuses or presses something (an idle game can sleep). While it shows, the between-levels
/// panel (up from the scene's start until the first board is built) is drawn clear so the board shows
/// through, and the running labels and the pause button are not drawn; when the menu is parked the panel is drawn again and the diorama goes. A reloaded level scene
/// (the menu does not come back) never builds it.
/// </summary>
public sealed class MenuDiorama : Behaviour
{
    public const string ObjectName = "MenuDiorama";

    private const int Rows = 21;

    // One row a line, near end (+z, the screen's right) last; '#' wall, '_' hole, 'o' coin, 'G' goal, 'K' knight.
    private static readonly string[] Layout =
    [
        "#########", "#..G....#", "#.......#", "#.##..#.#", "#.......#", "#..o.._.#", "#.#.....#",
        "#...##..#", "#._...o.#", "#.......#", "##..#..##", "#.......#", "#.o.#...#", "#..._...#",
        "#.##....#", "#.....o.#", "#.#..##.#", "#....K..#", "#.......#", "#.......#", "#########",
    ];

    private static readonly string[] HudNames = [ObjectNames.TextLevel, ObjectNames.TextGold, "PauseButton"];

    private SceneObject? _menu;
    private SceneObject? _levelPanel;

    /// <summary>Builds the diorama unless the run has already left the menu.</summary>
    public static void BuildIfAtMenu(Runtime runtime, SceneObject menu, SceneObject levelPanel)
    {
        if (Main.instance is { GameStarted: true })
        {
            return;
        }

        var models = GameAssets.Of(runtime).Models;
        var root = new SceneObject(runtime, ObjectName);
        root.AddComponent(new MenuDiorama { _menu = menu, _levelPanel = levelPanel });
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < PatternSettings.gridX; c++)
            {
                var symbol = Layout[r][c];
                if (symbol == '_')
                {
                    continue;
                }

                var at = new Vector3((c - (PatternSettings.gridX / 2)) * PatternSettings.tiledSize, 0f, LevelScene.CameraPosition.Z + ((r - (Rows / 2)) * PatternSettings.tiledSize));
                var tile = Piece(root, "Tile", at);
                var model = symbol switch
                {
                    '#' => "wall",
                    'G' => "goal",
                    _ => (((r * 7) + (c * 3)) % 3) switch { 0 => "floor_a", 1 => "floor_b", _ => "floor_c" },
                };
                ModelParts.Add(tile, models, model, isStatic: true);
                if (symbol == 'o')
                {
                    ModelParts.Add(Piece(root, "Coin", at + new Vector3(0f, TileVisuals.GroundTop, 0f)), models, "coin", isStatic: true);
                }
                else if (symbol == 'K')
                {
                    ModelParts.Add(Piece(root, "StartMarker", at), models, "start_marker", isStatic: true);
                    var knight = Piece(root, "Knight", at + new Vector3(0f, PatternSettings.playerYOffset, 0f));
                    knight.Transform.Rotation = MathX.Euler(LevelScene.CharacterRotation);
                    knight.Transform.LocalScale = new Vector3(CharacterTemplates.PlayerModelScale);
                    ModelParts.Add(knight, models, CharacterTemplates.PlayerModel, isStatic: true);
                }
            }
        }
    }

    protected override void Start() => DrawLevelPanel(false);

    protected override void LateUpdate()
    {
        if (_menu is null || _menu.GetComponent<ParkedPanel>() is { IsParked: true })
        {
            DrawLevelPanel(true);
            Destroy(SceneObject);
        }
    }

    private void DrawLevelPanel(bool drawn)
    {
        if (_levelPanel is null)
        {
            return;
        }

        if (_levelPanel.GetComponent<Cryptstep.Engine.UI.Image>() is { } image)
        {
            image.Enabled = drawn;
        }

        foreach (var label in _levelPanel.GetComponentsInChildren<Cryptstep.Engine.UI.Label>(true))
        {
            label.Enabled = drawn;
        }

        // The running labels and the pause button belong to play, not to the menu.
        foreach (var name in HudNames)
        {
            if (Runtime.Find(name)?.GetComponent<Cryptstep.Engine.UI.UiRect>() is { } rect)
            {
                rect.Culled = !drawn;
            }
        }
    }

    private static SceneObject Piece(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        return o;
    }
}
