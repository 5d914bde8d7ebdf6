using System.Numerics;
using Cryptstep.Content;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.UI;
using Cryptstep.Game.Tests.TestSupport;
using Cryptstep.Platform;
using XOLV;

namespace Cryptstep.Game.Tests.Flow;

/// <summary>
/// A headless level-mode world whose catalog holds small in-memory patterns: rows of plain floor tiles
/// (each visual a root with a ground cell child built as the real floor visuals build it), a "Start_Symbol"
/// on the first row of start and introductory patterns. Patterns are registered under "Patterns/" before the level scene is loaded.
/// </summary>
internal sealed class LevelWorld
{
    public const string FloorPath = "TestTiles/Floor";
    public const string BulletPath = "TestTiles/Bullet";

    private int _patternCount;

    public LevelWorld(ulong seed = 7)
    {
        Host = TestWorld.Host(TestWorld.Game(models: true, sounds: true), seed);
        Runtime.Templates.Register(FloorPath, BuildFloor);
        Runtime.Templates.Register(BulletPath, r =>
        {
            var bullet = new SceneObject(r, "Bullet");
            bullet.AddComponent(new Bullet());
            return bullet;
        });
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Main Main => Main.instance ?? throw new InvalidOperationException("No Main yet.");

    /// <summary>The board of the scene loaded last.</summary>
    public BoardManager Board => Runtime.Find("BoardManager")?.GetComponent<BoardManager>() ?? throw new InvalidOperationException("No board in the scene.");

    public SceneObject Container => Runtime.Find("PatternContainer") ?? throw new InvalidOperationException("No pattern container.");

    public AdvertisingService Ads => Runtime.GetService<AdvertisingService>()!;

    public SceneObject CameraObject => Runtime.MainCamera!.SceneObject;

    /// <summary>Registers a pattern of <paramref name="gridZ"/> rows and <paramref name="columns"/> tiles a row (centred on x = 0).</summary>
    public Template AddPattern(
        string name,
        Pattern.Type type,
        int gridZ = 7,
        int top = 1,
        int bottom = 1,
        int enemyCount = 0,
        Pattern.EnemyType enemyType = Pattern.EnemyType.Easy,
        int columns = 9)
    {
        // A running number keeps the ordinal path order the same as the order of registration.
        var path = $"{LevelScene.PatternLocation}/{_patternCount++:D3}_{name}";
        var template = new Template(name, r => BuildPattern(r, name, type, gridZ, top, bottom, enemyCount, enemyType, columns));
        return Runtime.Templates.Register(path, template);
    }

    public void LoadLevelScene() => Host.LoadScene(LevelScene.Name);

    /// <summary>Loads the floor-mode scene and runs its first frame (the controller's start-up); returns the controller.</summary>
    public MainGame LoadFloorScene()
    {
        Host.LoadScene(FloorScene.Name);
        Host.Step();
        return Floors;
    }

    /// <summary>The floor-mode controller of the scene loaded last.</summary>
    public MainGame Floors => Runtime.Find(FloorScene.FloorControllerName)?.GetComponent<MainGame>() ?? throw new InvalidOperationException("No floor controller in the scene.");

    /// <summary>Loads the scene with the catalog loaded, as the flow has it when it builds a board.</summary>
    public BoardManager LoadBoardScene()
    {
        LoadLevelScene();
        PatternLoader.instance!.LoadPatterns();
        return Board;
    }

    public Label Label(string name) => Runtime.Find(name)?.GetComponent<Label>() ?? throw new InvalidOperationException($"No label named {name}.");

    /// <summary>Starts the game from the menu's start button and runs until the first board is built.</summary>
    public void StartAndBuildFirstLevel()
    {
        Host.Step();
        ClickButton("StartButton");
        Host.RunFor(1.05f);
    }

    public void ClickButton(string name) =>
        (Runtime.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button named {name}.")).Click();

    private static SceneObject BuildFloor(Runtime runtime)
    {
        var floor = new SceneObject(runtime, "Floor");
        TileVisuals.AddGroundCell(floor, Tags.Untagged);
        return floor;
    }

    private static SceneObject BuildPattern(Runtime runtime, string name, Pattern.Type type, int gridZ, int top, int bottom, int enemyCount, Pattern.EnemyType enemyType, int columns)
    {
        var root = new SceneObject(runtime, name);
        root.AddComponent(new Pattern { type = type, gridZ = gridZ, topEntrances = top, bottomEntrances = bottom, enemyCount = enemyCount, enemyType = enemyType });
        var floor = runtime.Templates.Get(FloorPath);
        var firstRowZ = (gridZ - 1) * 0.5f * PatternSettings.tiledSize;
        for (var row = 0; row < gridZ; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var tile = new SceneObject(runtime, "Tile");
                tile.Transform.SetParent(root.Transform, false);
                tile.Transform.LocalPosition = new Vector3((column - ((columns - 1) * 0.5f)) * PatternSettings.tiledSize, 0f, firstRowZ - (row * PatternSettings.tiledSize));
                tile.AddComponent(new LevelTiles { levelTilePrefab = floor });
            }
        }

        if (type is Pattern.Type.Start or Pattern.Type.Introductory)
        {
            var marker = new SceneObject(runtime, "Start_Symbol") { Tag = "Start_Symbol" };
            marker.Transform.SetParent(root.Transform, false);
            marker.Transform.LocalPosition = new Vector3(0f, 0f, firstRowZ);
        }

        return root;
    }
}
