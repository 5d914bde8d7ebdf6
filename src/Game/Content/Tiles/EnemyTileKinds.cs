/*
 * Describes the floor tiles that carry a placed enemy and the lift that spawns enemies, as entries
 * of one list. The three placed kinds share one component type, one set of floor looks and the
 * Place method, and differ in the default template path their Setup hands over. Setup fills in
 * only what the component leaves unset, so a value already on the tile wins over the kind's
 * default.
 */
using Cryptstep.Content.Enemies;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Content.Tiles;

/// <summary>
/// The enemy tile kinds (spawn lifts and placed enemies), each one descriptor (see <see cref="TileKinds"/>).
/// A placed enemy stands on plain floor and is made with its pattern, as a child of the pattern, switched
/// on; the spawn lift makes its own enemies while the level runs.
/// </summary>
public static class EnemyTileKinds
{
    public const string Enemy = "enemy";
    public const string Bat = "bat";
    public const string Slime = "slime";
    public const string SpawnLift = "spawn_lift";

    /// <summary>
    /// Must stay above All: static initializers run in textual order, and All reads this array, so
    /// declared below it the placed kinds would receive null looks.
    /// </summary>
    private static readonly TileVisualRecipe[] FloorLooks =
    [
        TileVisuals.Walkable(TileVisuals.FloorA, "floor_a", Tags.Untagged),
        TileVisuals.Walkable(TileVisuals.FloorB, "floor_b", Tags.Untagged),
        TileVisuals.Walkable(TileVisuals.FloorC, "floor_c", Tags.Untagged),
    ];

    public static IReadOnlyList<TileKind> All { get; } =
    [
        new(Enemy, typeof(EnemyPlacement), FloorLooks)
        {
            // Setup takes only the tile and its component, so the lambda adds the default template
            // path that tells this kind from the bat and the slime.
            Symbol = 'E', Walkable = true, Setup = (tile, c) => Place(tile, c, EnemyTemplates.SkeletonPath),
            Description = "floor with an enemy on it, made with the pattern: a skeleton unless `enemyPrefab = Enemies/<Name>` names another (`Bat`, `Slime`, `BoneLord`, `SlimeKing`)",
        },
        new(Bat, typeof(EnemyPlacement), FloorLooks)
        {
            Symbol = 'W', Walkable = true, Setup = (tile, c) => Place(tile, c, EnemyTemplates.BatPath),
            Description = "floor with a bat on it (an `enemy` whose `enemyPrefab` is `Enemies/Bat`)",
        },
        new(Slime, typeof(EnemyPlacement), FloorLooks)
        {
            Symbol = 'M', Walkable = true, Setup = (tile, c) => Place(tile, c, EnemyTemplates.SlimePath),
            Description = "floor with a shooting slime on it (an `enemy` whose `enemyPrefab` is `Enemies/Slime`)",
        },
        new(SpawnLift, typeof(EnemySpawnPoint), [EnemyVisuals.SpawnLift])
        {
            Symbol = 'L', Setup = SetUpSpawnLift,
            Description = "a spawn lift: keeps `numberOfEnemiesToSpawn` (2) of `spawnEnemyTypes` (skeletons unless set, e.g. `Enemies/Bat Enemies/Slime`) alive, one every `timeBetweenSpawns` (2 s); its lamps turn red before each. An open shaft while down",
        },
    ];

    /// <summary>Makes the tile's enemy beside it in the pattern, on the tile at character height, switched on.</summary>
    private static void Place(SceneObject tile, LevelTiles component, string defaultPath)
    {
        // The cast holds because each kind that uses Place names EnemyPlacement as its component
        // type; a kind with another type would throw here.
        var placement = (EnemyPlacement)component;
        // The tile's own enemyPrefab comes first: a bat tile that sets it to the slime template
        // makes a slime. When neither source yields a template, the tile stays bare floor.
        var template = placement.enemyPrefab ?? ContentRefs.Template(tile.Runtime, defaultPath, tile.Name);
        if (template is not null)
        {
            placement.PlaceEnemy(template);
        }
    }

    private static void SetUpSpawnLift(SceneObject tile, LevelTiles component)
    {
        var lift = (EnemySpawnPoint)component;
        // Only an empty list gets the skeleton. If that template is not found the list stays
        // empty, and the rest of the setup still runs.
        if (lift.spawnEnemyTypes.Length == 0 && ContentRefs.Template(tile.Runtime, EnemyTemplates.SkeletonPath, tile.Name) is { } skeleton)
        {
            lift.spawnEnemyTypes = [skeleton];
        }

        lift.spawnLight ??= EnemyVisuals.SpawnLight;
        lift.clearLight ??= EnemyVisuals.ClearLight;
        // The right side runs only when liftAudio is null, so repeating the setup on a component
        // that still holds its source adds no second one.
        lift.liftAudio ??= tile.AddComponent(new AudioSource { Volume = 0.7f });
        lift.riseSound ??= Sound(tile, "spawn");
        lift.sinkSound ??= Sound(tile, "lift_sink");
    }

    /// <summary>
    /// May return null, in which case the sound field it was meant for stays unset.
    /// </summary>
    private static AudioClip? Sound(SceneObject tile, string name) => ContentRefs.Sound(tile.Runtime, name, EnemyVisuals.SpawnLiftPath);
}
