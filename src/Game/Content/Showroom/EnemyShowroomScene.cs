using System.Numerics;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Content.Showroom;

/// <summary>
/// A scene that shows every enemy as it plays, under the level camera: the skeleton, the bat and the slime in
/// the front row, the two bosses behind them, and a spawn lift that raises a skeleton two seconds in, in slow motion (<see cref="SlowRise"/>). The
/// enemies stand still (switched off) so they can be looked at; the lift works, so there is a stand-in for the
/// player (tagged "Player", drawing nothing) off to the side. Built from a pattern text, as levels are.
/// </summary>
public static class EnemyShowroomScene
{
    public const string Name = "Enemies";

    private const string Stage = """
        type = Enemy
        grid
        #########
        #.......#
        #.E...E.#
        #.......#
        #.......#
        #.......#
        #.E.W.M.#
        #.......#
        #...L...#
        #.......#
        #########
        end
        at 2,2 enemyPrefab = Enemies/BoneLord
        at 6,2 enemyPrefab = Enemies/SlimeKing
        at 4,8 numberOfEnemiesToSpawn = 1
        """;

    public static void Build(Runtime runtime)
    {
        var pool = new SceneObject(runtime, "ObjectPool");
        pool.AddComponent(new XOLVObjectPool());

        var definition = PatternParser.Parse("EnemyShowroom", Stage, GameAssets.Of(runtime).Kinds, runtime.Templates);
        var stage = PatternTemplateBuilder.Build(definition, runtime);
        foreach (var tile in stage.GetComponentsInChildren<LevelTiles>())
        {
            tile.Initialize();
        }

        foreach (var enemy in stage.GetComponentsInChildren<XOLVAIController>())
        {
            enemy.activate = false;
        }

        var viewer = new SceneObject(runtime, "SlowRise");
        viewer.AddComponent(new SlowRise { lift = stage.GetComponentInChildren<EnemySpawnPoint>() });

        var player = new SceneObject(runtime, "Player") { Tag = Tags.Player };
        player.Transform.Position = new Vector3(60f, PatternSettings.playerYOffset, 0f);

        var camera = LevelScene.CreateCamera(runtime);
        camera.Transform.Position = new Vector3(LevelScene.CameraPosition.X, LevelScene.CameraPosition.Y, 0f);

        var canvas = new SceneObject(runtime, ObjectNames.Ui);
        canvas.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280f, 720f) });
        var title = new SceneObject(runtime, "Title");
        title.Transform.SetParent(canvas.Transform, false);
        title.Transform.LocalPosition = new Vector3(0f, 320f, 0f);
        title.AddComponent(new UiRect { Size = new Vector2(1200f, 60f) });
        title.AddComponent(new Label { Text = "Skeleton, bat, slime; Bone Lord, Slime King; a spawn lift", FontSize = 30f, Color = new Color(1f, 0.85f, 0.5f), Alignment = TextAlignment.Center, Bold = true });
    }
}
