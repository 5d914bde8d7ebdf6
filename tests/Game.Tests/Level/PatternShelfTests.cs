using System.Globalization;
using System.Numerics;
using System.Reflection;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Game.Tests.Flow;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.Level;

/// <summary>
/// The board lays patterns it cleared earlier again from the pool's shelf: a pattern laid the second time
/// must play exactly like the first, and a clear must leave nothing of it in the scene.
/// </summary>
public class PatternShelfTests
{
    private const int Frames = 200;

    /// <summary>
    /// The shipped library, the same seed twice: the second board takes every pattern off the shelf, and after
    /// the same frames every tile of it stands where the first board's did: phases, stand facings, doors,
    /// platforms, spawn lifts, coins and pots, and the enemies where the first board's enemies were.
    /// </summary>
    [Theory]
    [InlineData(3, 11UL)]
    [InlineData(12, 5UL)]
    [InlineData(20, 8UL)]
    public void A_board_laid_again_from_the_shelf_plays_like_the_first(int level, ulong seed)
    {
        var host = TestWorld.Host(TestWorld.Game(patterns: true));
        var (first, laidFirst, leftFirst) = PlayBoard(host, level, seed);
        Assert.Equal(laidFirst.Count, XOLVObjectPool.instance!.Patterns.Count);

        var (second, laidSecond, leftSecond) = PlayBoard(host, level, seed);

        Assert.Equal(laidFirst, laidSecond);
        Assert.Equal(0, leftFirst);
        Assert.Equal(0, leftSecond);
        Assert.Equal(first, second);
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Level >= Engine.Diagnostics.LogLevel.Warning);
    }

    [Fact]
    public void A_cleared_board_leaves_its_patterns_on_the_shelf_and_nothing_in_the_scene()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, columns: 3);
        world.AddPattern("Easy", Pattern.Type.Easy, columns: 3);
        world.AddPattern("End", Pattern.Type.End, columns: 3);
        var board = world.LoadBoardScene();
        board.SetupScene(1);
        world.Host.Step();
        var patterns = board.SpawnedPatterns.ToList();
        var enemy = new SceneObject(world.Runtime, "Enemy");
        enemy.AddComponent(new XOLVAIController());
        var enemyCell = patterns[1].GetComponentInChildren<GroundCollider>()!;
        enemy.Transform.SetParent(enemyCell.Transform);

        // As when the enemy settles on the cell before the tile's own start-up runs it again.
        enemyCell.levelTile!.GetComponent<LevelTiles>()!.Initialize();
        var stray = new SceneObject(world.Runtime, "Stray");
        stray.Transform.SetParent(patterns[2].Transform);
        var character = board.activeCharacter!;
        var cell = patterns[0].GetComponentInChildren<GroundCollider>()!;
        character.Transform.SetParent(cell.Transform);
        var sleeper = new SceneObject(world.Runtime, "Sleeper");
        sleeper.AddComponent(new XOLVAIController());
        sleeper.Transform.SetParent(patterns[2].GetComponentInChildren<LevelTiles>()!.Transform);
        sleeper.SetActive(false);

        board.ClearBoard();

        // Later in the frame of the clear: an enemy joins a pattern the clear had walked, and a character lands on a cell.
        var late = new SceneObject(world.Runtime, "Late");
        late.AddComponent(new XOLVAIController());
        late.Transform.SetParent(patterns[2].GetComponentInChildren<LevelTiles>()!.Transform);
        cell.occupied = true;
        world.Host.Step();

        var pool = XOLVObjectPool.instance!;
        Assert.Equal(3, pool.Patterns.Count);
        Assert.Equal("", string.Join(",", world.Container.Transform.Children.ToArray().Select(c => c.SceneObject.Name)));
        Assert.All(patterns, p =>
        {
            Assert.Same(pool.Transform, p.Transform.Parent);
            Assert.False(p.ActiveSelf);
            Assert.All(p.GetComponentsInChildren<LevelTiles>(includeInactive: true), t => Assert.Null(t.myPrefab));
        });
        Assert.False(enemy.Exists());
        Assert.False(stray.Exists());
        Assert.False(character.Exists());
        Assert.False(sleeper.Exists());
        Assert.False(late.Exists());
        Assert.False(cell.occupied);
        Assert.Null(world.Runtime.Find("Start_Symbol"));
    }

    /// <summary>A pattern laid again under a turned and scaled container sits in it exactly as it did when it was new.</summary>
    [Fact]
    public void A_pattern_laid_again_under_a_turned_board_sits_as_a_new_one_does()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, columns: 3);
        world.AddPattern("End", Pattern.Type.End, columns: 3);
        var board = world.LoadBoardScene();
        world.Container.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        world.Container.Transform.LocalScale = new Vector3(2f);
        board.SetupScene(1);
        world.Host.Step();
        var fresh = board.SpawnedPatterns.Select(p => (p, p.Transform.LocalRotation, p.Transform.LocalScale, p.Transform.Position)).ToList();

        board.ClearBoard();
        world.Host.Step();
        var again = world.Runtime.Find("BoardManager")!.AddComponent(new BoardManager { patternParentContainer = world.Container, characterPrefab = board.characterPrefab });
        again.SetupScene(1);
        world.Host.Step();

        Assert.Equal(fresh.Select(f => f.p), again.SpawnedPatterns);
        Assert.All(fresh, f =>
        {
            Assert.Equal(f.LocalRotation, f.p.Transform.LocalRotation);
            Assert.Equal(f.LocalScale, f.p.Transform.LocalScale);
            Assert.Equal(f.Position, f.p.Transform.Position);
        });
    }

    /// <summary>Buttons and doors of a shelved pattern come back up and linked, and a taken coin and a broken pot are whole again.</summary>
    [Fact]
    public void Switched_doors_taken_coins_and_broken_pots_are_back_when_the_pattern_is_laid_again()
    {
        // The player is walled off below, so nothing but the test touches the room.
        var start = PatternWorld.Text("Start", "###...###", "#o.d.$U.#", "#########", "###...###", "###.S.###") + "at 1,1 switchConnectedTiles -> 3,1\n";
        var host = TestWorld.Host(TestWorld.Game(patterns: true, patternTexts: [("Start_Room.pattern", start)]));
        var pattern = LayRoom(host);
        pattern.GetComponentInChildren<ButtonTile>()!.SwitchOn();
        pattern.GetComponentInChildren<Pot>()!.Smash(0f);
        var coin = pattern.GetComponentInChildren<Coin>()!;
        var coinTile = coin.Transform.Parent!.Parent!.SceneObject.GetComponent<LevelTiles>()!;
        coinTile.myPrefab = null;
        XOLVObjectPool.instance!.ReleaseObject(coin.Transform.Parent!.SceneObject);

        // A floor's visual handed back and taken and shown by something else, so that its tile, laid again, stands on
        // the cell of a visual it never held before.
        var floor = pattern.GetComponentsInChildren<LevelTiles>().First(t => t.GetType() == typeof(LevelTiles) && t.myPrefab?.GetComponentInChildren<GroundCollider>() is not null);
        var floorVisual = floor.myPrefab!;
        floor.myPrefab = null;
        XOLVObjectPool.instance.ReleaseObject(floorVisual);
        var elsewhere = XOLVObjectPool.instance.SpawnObject(floor.levelTilePrefab!);
        elsewhere.SetActive(true);
        host.Runtime.DontDestroyOnLoad(elsewhere);
        host.RunFor(1f);
        Assert.True(pattern.GetComponentInChildren<Door>()!.DoorOpened);
        Assert.Null(pattern.GetComponentInChildren<Pot>()!.myPrefab);
        Board(host).ClearBoard();
        host.Step();

        Assert.Same(pattern, LayRoom(host));

        var button = pattern.GetComponentInChildren<ButtonTile>()!;
        var door = pattern.GetComponentInChildren<Door>()!;
        Assert.False(button.SwitchedOn);
        Assert.False(door.DoorOpened);
        Assert.Equal(door.doorUpY, door.DoorPart!.Transform.LocalPosition.Y);
        Assert.NotNull(pattern.GetComponentInChildren<Pot>()!.myPrefab);
        Assert.NotNull(coinTile.myPrefab);
        Assert.NotSame(floorVisual, floor.myPrefab);
        Assert.NotNull(pattern.GetComponentInChildren<Coin>());

        // Every tile stands on the cell of the visual it holds now, the kept ones and the floor's new one alike.
        Assert.All(pattern.GetComponentsInChildren<LevelTiles>(), t =>
        {
            if (t.myPrefab?.GetComponentInChildren<GroundCollider>() is { } cell)
            {
                Assert.Same(t.SceneObject, cell.levelTile);
            }
        });
        button.SwitchOn();
        Assert.True(door.DoorOpened);
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Level >= Engine.Diagnostics.LogLevel.Warning);
    }

    /// <summary>
    /// A spawn lift's resting enemies are roots of the scene, not its children: a lift put onto the shelf takes them
    /// out of the scene with it, and the shelf keeps them, never raised, for the lift's next stock, so that a board
    /// laid again makes no enemies its last one made and never used.
    /// </summary>
    [Fact]
    public void A_shelved_spawn_lift_leaves_none_of_its_resting_enemies_in_the_scene_and_takes_them_again_when_laid()
    {
        var start = PatternWorld.Text("Start", "###...###", "#..L....#", "#########", "###...###", "###.S.###");
        var host = TestWorld.Host(TestWorld.Game(patterns: true, patternTexts: [("Start_Room.pattern", start)]));
        List<SceneObject>? previous = null;
        for (var board = 0; board < 3; board++)
        {
            var room = LayRoom(host);
            var lift = room.GetComponentInChildren<EnemySpawnPoint>()!;
            var stock = RestingEnemies(host);
            Assert.Equal((lift.numberOfEnemiesToSpawn + 2) * lift.spawnEnemyTypes.Length, stock.Count);
            if (previous is not null)
            {
                Assert.Equal(previous.ToHashSet(), stock.ToHashSet());
            }

            var shelf = XOLVObjectPool.instance!.Patterns;
            Assert.Equal(0, shelf.RestingCount);
            Board(host).ClearBoard();
            host.Step();

            Assert.Empty(RestingEnemies(host));
            Assert.Equal(stock.Count, shelf.RestingCount);
            Assert.All(stock, e => Assert.True(e.Exists() && !e.ActiveInHierarchy));
            previous = stock;
        }
    }

    private static List<SceneObject> RestingEnemies(HeadlessHost host) =>
        host.Runtime.Roots.Where(r => !r.ActiveSelf && r.GetComponent<XOLVAIController>() is not null).ToList();

    /// <summary>Loads the level scene, builds a board that starts with the room and runs its first frame; returns the room.</summary>
    private static SceneObject LayRoom(HeadlessHost host)
    {
        host.LoadScene(LevelScene.Name);
        PatternLoader.instance!.LoadPatterns();
        PatternLoader.instance.startPatterns.RemoveAll(t => t.Name != "Start_Room");
        var board = Board(host);
        board.SetupScene(1);
        host.Step();
        return board.SpawnedPatterns[0];
    }

    private static BoardManager Board(HeadlessHost host) => host.Runtime.Find("BoardManager")!.GetComponent<BoardManager>()!;

    /// <summary>Builds the board for the level with the seed, plays it for a while and reads its tiles.</summary>
    private static (List<string> State, List<string> Laid, int LeftOnShelf) PlayBoard(HeadlessHost host, int level, ulong seed)
    {
        // As between two levels: the scene is loaded again, and only the pool (with its shelf) and the catalog stay.
        host.LoadScene(LevelScene.Name);
        host.Step();
        // A board of its own, beside the scene's: the level flow does not act on it.
        var scene = Board(host);
        var board = new SceneObject(host.Runtime, "Board").AddComponent(new BoardManager
        {
            characterPrefab = scene.characterPrefab,
            patternParentContainer = scene.patternParentContainer,
            initialCharacterRotation = scene.initialCharacterRotation,
            movementStyle = scene.movementStyle,
        });
        PatternLoader.instance!.LoadPatterns();
        host.Runtime.Random.Reseed(seed);
        board.SetupScene(level);
        var left = XOLVObjectPool.instance!.Patterns.Count;
        host.Step(Frames);
        var state = new List<string>();
        foreach (var pattern in board.SpawnedPatterns)
        {
            Read(pattern.Transform, state, "");
        }

        var laid = board.SpawnedPatterns.Select(p => p.Name).ToList();
        board.ClearBoard();
        host.Step();
        return (state, laid, left);
    }

    /// <summary>Every object of the pattern (name, active flag, local placement) and the plain fields of the tiles' own behaviours.</summary>
    private static void Read(Transform t, List<string> into, string path)
    {
        var o = t.SceneObject;
        path = $"{path}/{o.Name}";
        into.Add(string.Create(CultureInfo.InvariantCulture, $"{path} {o.ActiveSelf} {t.LocalPosition} {t.LocalRotation}"));
        foreach (var c in o.Components)
        {
            if (c is LevelTiles or WeaponStand)
            {
                foreach (var field in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    // A clock reading differs from board to board; the time within the phase is read below, to a tenth of a
                    // second: a call due at a later clock reading may fall a frame apart in single precision.
                    // Caches kept on the shelf are bookkeeping (a count of what joined a visual grows from board to board).
                    if (field.Name == "phaseStartTime" || field.FieldType.IsClass || field.DeclaringType!.Assembly == typeof(Behaviour).Assembly
                        || field.IsDefined(typeof(KeptOnShelfAttribute)))
                    {
                        continue;
                    }

                    into.Add(string.Create(CultureInfo.InvariantCulture, $"{path} {c.GetType().Name}.{field.Name} = {field.GetValue(c)}"));
                }
            }

            var inPhase = c switch
            {
                Spikes spikes => spikes.TimeInPhase,
                FireTile fire => fire.TimeInPhase,
                _ => float.NaN,
            };
            if (!float.IsNaN(inPhase))
            {
                into.Add(string.Create(CultureInfo.InvariantCulture, $"{path} in phase {inPhase:F1}"));
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Read(t.GetChild(i), into, path);
        }
    }
}
