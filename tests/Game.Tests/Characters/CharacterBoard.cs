using System.Numerics;
using Cryptstep.Content;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Animation;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Effects;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.Characters;

/// <summary>
/// A small headless board for character tests: tiles built from the game's tile visuals under one pattern
/// object, the main camera where the level scene puts it, scripted input, a recording sound backend, and
/// characters built here with their designer fields set as a character template sets them.
///
/// <para>The layout is text: line i is the row at grid z = −i (the board runs towards −z, as a level does),
/// character j of a line the column at grid x = j; one grid unit is a tile (4 world units). Glyphs:
/// '.' floor, '#' wall, 'G' goal, 'C' a cell that turns characters back, 'S' sliding ground driving +x
/// (step time <see cref="SlideTime"/>), 'B' a button plate (its tile a <see cref="TestSwitchTile"/>), 'P' a cell
/// tagged as a moving platform's, 'L' the game's spawn lift (an <see cref="EnemySpawnPoint"/>), ' ' a hole.</para>
/// </summary>
internal sealed class CharacterBoard
{
    public const string DeathEffectPath = "Effects/TestDeath";
    public const float DeathEffectLifetime = 0.75f;
    public const float SlideTime = 0.2f;

    private readonly Dictionary<(int X, int Z), SceneObject> _tiles = [];

    public CharacterBoard(params string[] rows)
    {
        Host = TestWorld.Host();
        Runtime.Input.Backend = Input;
        Runtime.Audio.Backend = Sounds;
        Runtime.Templates.Register(DeathEffectPath, r =>
        {
            var effect = new SceneObject(r, "DeathEffect");
            effect.AddComponent(new ParticleEffect { StartLifetime = DeathEffectLifetime });
            effect.AddComponent(new TimedDestroy());
            return effect;
        });

        LevelScene.CreateCamera(Runtime);

        Pattern = new SceneObject(Runtime, "Pattern");
        for (var z = 0; z < rows.Length; z++)
        {
            for (var x = 0; x < rows[z].Length; x++)
            {
                if (rows[z][x] != ' ')
                {
                    AddTile(x, -z, rows[z][x]);
                }
            }
        }
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public ScriptedInput Input { get; } = new();

    public RecordingAudioBackend Sounds { get; } = new();

    public SceneObject Pattern { get; }

    public IEnumerable<string> InfoLines => Runtime.Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text);

    public IEnumerable<string> Warnings => Runtime.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);

    /// <summary>The next frame the script plays.</summary>
    public int NextFrame => Input.Frame;

    /// <summary>Where a character stands on the tile at grid (x, z), in world space.</summary>
    public static Vector3 StandPoint(int x, int z) => new(x * PatternSettings.tiledSize, PatternSettings.playerYOffset, z * PatternSettings.tiledSize);

    public SceneObject Tile(int x, int z) => _tiles[(x, z)];

    public GroundCollider Cell(int x, int z) => Tile(x, z).GetComponentInChildren<GroundCollider>()!;

    public XOLVManager AddHub() => new SceneObject(Runtime, "XOLVManager").AddComponent(new XOLVManager());

    public XOLVObjectPool AddPool() => new SceneObject(Runtime, "ObjectPool").AddComponent(new XOLVObjectPool());

    /// <summary>
    /// Puts <paramref name="component"/> on a new tile at grid (x, z) (replacing nothing: the cell must be a
    /// hole in the layout), with a fresh instance of the visual at <paramref name="visualPath"/>, initialised
    /// as the board initialises its tiles.
    /// </summary>
    public T Place<T>(int x, int z, T component, string visualPath)
        where T : LevelTiles
    {
        var tile = new SceneObject(Runtime, $"Tile {x},{z}");
        tile.Transform.SetParent(Pattern.Transform, false);
        tile.Transform.LocalPosition = new Vector3(x * PatternSettings.tiledSize, 0f, z * PatternSettings.tiledSize);
        tile.AddComponent(component);
        var visual = Runtime.Instantiate(Runtime.Templates.Get(visualPath));
        visual.Transform.SetParent(tile.Transform, false);
        component.Initialize();
        _tiles[(x, z)] = tile;
        return component;
    }

    /// <summary>A character standing on the tile at grid (x, z), set up as a character template sets it up.</summary>
    public T AddCharacter<T>(int x, int z, MovementStyle style = MovementStyle.DISCRETE_JUMP, int lives = 1)
        where T : XOLVCharacterController, new()
    {
        var o = new SceneObject(Runtime, typeof(T) == typeof(XOLVPlayerController) ? "Player" : "Character")
        {
            Tag = typeof(T) == typeof(XOLVPlayerController) ? Tags.Player : Tags.Untagged,
            Layer = Layers.Character,
        };
        o.Transform.Position = StandPoint(x, z);
        o.AddComponent(new BoxCollider { Center = new Vector3(0f, 1f, 0f), Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
        var body = new SceneObject(Runtime, "CharacterBase");
        body.Transform.SetParent(o.Transform, false);
        var part = new SceneObject(Runtime, "Body");
        part.Transform.SetParent(body.Transform, false);
        var renderer = part.AddComponent(new MeshRenderer());
        var animator = o.AddComponent(new Animator
        {
            Controller = new AnimatorController("Character")
                .AddState("Idle", null)
                .AddState("Walk", null)
                .AddState("Jump", null)
                .AddTrigger("Idle", to: "Idle")
                .AddTrigger("Walk", to: "Walk")
                .AddTrigger("Jump", to: "Jump"),
        });
        var audio = o.AddComponent(new AudioSource());
        var character = o.AddComponent(new T
        {
            movementStyle = style,
            barrierLayerMask = Layers.BarrierMask,
            barrierOffset = TileVisuals.CharacterBarrierOffset,
            groundLayerMask = Layers.GroundMask,
            groundOffset = TileVisuals.CharacterGroundOffset,
            myAnimator = animator,
            idleAnimationName = "Idle",
            walkAnimationName = "Walk",
            characterBase = body,
            jumpHeight = 1f,
            deathPE = Runtime.Templates.Get(DeathEffectPath),
            lives = lives,
            whiteMaterial = Material.White,
            meshParts = [renderer],
            normalMaterials = [renderer.Material],
            myAudioSource = audio,
            walkSound = Clip("walk"),
            jumpSound = Clip("jump"),
            blockedSound = Clip("blocked"),
            fallSound = Clip("fall"),
            landSound = Clip("land"),
        });
        return character;
    }

    /// <summary>A box tagged <paramref name="tag"/>, out of everyone's way until moved.</summary>
    public SceneObject AddHazard(string tag = Tags.DungeonWeapon)
    {
        var o = new SceneObject(Runtime, "Hazard") { Tag = tag };
        o.Transform.Position = new Vector3(0f, 100f, 0f);
        o.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f), IsTrigger = true });
        return o;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    public void RunUntil(Func<bool> condition, int maxFrames = 2000) => Assert.True(Host.RunUntil(condition, maxFrames), "the awaited state never came");

    private static AudioClip Clip(string name) => new(name, new float[441]);

    private void AddTile(int x, int z, char glyph)
    {
        var tile = new SceneObject(Runtime, $"Tile {x},{z}");
        tile.Transform.SetParent(Pattern.Transform, false);
        tile.Transform.LocalPosition = new Vector3(x * PatternSettings.tiledSize, 0f, z * PatternSettings.tiledSize);
        LevelTiles component = glyph switch
        {
            'S' => tile.AddComponent(new TestSlideTile { DriveHorizontal = 1, MoveSpeed = SlideTime }),
            'B' => tile.AddComponent(new TestSwitchTile()),
            'L' => tile.AddComponent(new EnemySpawnPoint()),
            _ => tile.AddComponent(new LevelTiles()),
        };

        SceneObject visual;
        switch (glyph)
        {
            case 'S':
            case 'B':
            case 'P':
                visual = new SceneObject(Runtime, "Visual");
                TileVisuals.AddGroundCell(visual, glyph switch { 'S' => Tags.SlidingPlatform, 'B' => Tags.ButtonTile, _ => Tags.MovingPlatform });
                break;
            default:
                var path = glyph switch
                {
                    '.' => TileVisuals.FloorA,
                    '#' => TileVisuals.Wall,
                    'G' => TileVisuals.Goal,
                    'C' => TileVisuals.ChangeDirection,
                    'L' => Cryptstep.Content.Tiles.EnemyVisuals.SpawnLiftPath,
                    _ => throw new ArgumentException($"Unknown board glyph '{glyph}'.", nameof(glyph)),
                };
                visual = Runtime.Instantiate(Runtime.Templates.Get(path));
                break;
        }

        visual.Transform.SetParent(tile.Transform, false);
        component.Initialize();
        _tiles[(x, z)] = tile;
    }
}
