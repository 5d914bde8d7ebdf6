using Cryptstep.Content.Effects;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Content.Tiles;

/// <summary>
/// The moving and collectable tile kinds (platforms, sliding ground, coins, pots), each one descriptor (see
/// <see cref="TileKinds"/>). Values a pattern file sets on them are checked beyond their type: move counts
/// and delays may not be negative, a speed must be above 0, a plain slide pushes by −1, 0 or 1 along one
/// axis only. Coins and pots stand on a floor tile of their own cell, made beside their tile when the
/// pattern is built, so the floor stays when the coin is taken or the pot breaks.
/// </summary>
public static class MovingTileKinds
{
    public const string MovingPlatformKind = "moving_platform";
    public const string SlidingGroundKind = "sliding_ground";
    public const string SlideStraightKind = "slide_straight";
    public const string SlideCornerKind = "slide_corner";
    public const string CoinKind = "coin";
    public const string PotKind = "pot";

    /// <summary>The farthest a platform may travel from home, in tiles: a board is nine wide, and a ride longer than that is a design slip.</summary>
    public const int MaxMoves = 8;

    public static IReadOnlyList<TileKind> All { get; } =
    [
        new(MovingPlatformKind, typeof(MovingPlatform), [MovingTileVisuals.PlatformLook])
        {
            Symbol = 'P', Walkable = true, CheckSetting = CheckPlatform,
            Description = "a raft on a rail, shuttling `positiveMoves` tiles to +x and `negativeMoves` to −x of its cell (`movingDirection = Vertical`: +x turns to the far end, −z); characters ride it, enemies keep off",
        },
        new(SlidingGroundKind, typeof(SlidingGround), [MovingTileVisuals.SlideStraightLook])
        {
            Symbol = '~', Walkable = true, CheckSetting = CheckPlainSlide, Setup = TurnPlainSlide,
            Description = "sliding ground pushing the way its `horizontal` (1 = +x) or `vertical` (1 = +z, the near end) says; its arrow is turned to match",
        },
        new(SlideStraightKind, typeof(SlidingGroundStraight), [MovingTileVisuals.SlideStraightLook])
        {
            Symbol = 'I', Walkable = true,
            Description = "a straight slide; `currentDirection` names entry then exit side (`BOTTOM_TOP`, the default, pushes to +z; `TOP_BOTTOM` to the far end)",
        },
        new(SlideCornerKind, typeof(SlidingGroundCorner), [MovingTileVisuals.SlideCornerLook])
        {
            Symbol = '+', Walkable = true,
            Description = "a corner slide; `currentDirection` names entry then exit side (`TOP_LEFT`, the default, comes in from +z and pushes to −x)",
        },
        new(CoinKind, typeof(LevelTiles), [MovingTileVisuals.CoinLook])
        {
            Symbol = '$', Walkable = true, Setup = (tile, _) => AddFloorBeneath(tile),
            Description = "floor with a coin: the player walking in takes it (+5 gold)",
        },
        new(PotKind, typeof(Pot), [MovingTileVisuals.PotLook])
        {
            Symbol = 'U', Setup = SetUpPot,
            Description = "floor with a clay pot that blocks like a wall until the player bumps it: it breaks (+20 gold) and the floor is free",
        },
    ];

    /// <summary>
    /// Puts a plain floor tile on the cell of <paramref name="tile"/>, as the pattern's next child: the
    /// floor's look is the one the plain floor kind would pick for that cell.
    /// </summary>
    public static SceneObject AddFloorBeneath(SceneObject tile)
    {
        var runtime = tile.Runtime;
        var root = tile.Transform.Parent;
        var local = tile.Transform.LocalPosition;
        var gridZ = root?.SceneObject.GetComponent<Pattern>()?.gridZ ?? 1;
        var cell = new GridPoint(
            (int)MathF.Round(local.X / PatternSettings.tiledSize) + (PatternSettings.gridX / 2),
            (int)MathF.Round(local.Z / PatternSettings.tiledSize) + (gridZ / 2));
        var visual = PlainFloor().VisualFor(root?.SceneObject.Name ?? "", cell.Column, cell.Row);

        var floor = new SceneObject(runtime, $"{TileKinds.Floor} {cell}");
        floor.Transform.SetParent(root, false);
        floor.Transform.LocalPosition = local;
        floor.AddComponent(new LevelTiles { levelTilePrefab = ContentRefs.Template(runtime, visual, tile.Name) });
        return floor;
    }

    private static TileKind PlainFloor()
    {
        foreach (var kind in TileKinds.Board)
        {
            if (kind.Name == TileKinds.Floor)
            {
                return kind;
            }
        }

        throw new InvalidOperationException("The board has no plain floor kind.");
    }

    private static void SetUpPot(SceneObject tile, LevelTiles component)
    {
        AddFloorBeneath(tile);
        var pot = (Pot)component;
        pot.destructionPE ??= ContentRefs.Template(tile.Runtime, PotSmashEffect.Path, tile.Name);
    }

    /// <summary>A plain slide's code never turns it, so the pattern lays it turned to its push: the arrow (modelled to +z) then shows the way.</summary>
    private static void TurnPlainSlide(SceneObject tile, LevelTiles component)
    {
        var slide = (SlidingGround)component;
        var yaw = slide.horizontal > 0 ? 90f : slide.horizontal < 0 ? -90f : slide.vertical < 0 ? 180f : 0f;
        tile.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
    }

    private static string? CheckPlatform(TileSetting setting, IReadOnlyList<TileSetting> earlier) => setting.Field.Name switch
    {
        nameof(MovingPlatform.positiveMoves) or nameof(MovingPlatform.negativeMoves) when setting.Value is int n && (n < 0 || n > MaxMoves) =>
            $"{setting.Field.Name} counts tiles from 0 to {MaxMoves}, not {n}",
        nameof(MovingPlatform.moveSpeed) when setting.Value is float speed && !(speed > 0f) =>
            $"moveSpeed must be above 0 (units per second), not {speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        nameof(MovingPlatform.platformChangeDelay) when setting.Value is float delay && delay < 0f =>
            $"platformChangeDelay is a pause in seconds and cannot be negative ({delay.ToString(System.Globalization.CultureInfo.InvariantCulture)})",
        _ => null,
    };

    private static string? CheckPlainSlide(TileSetting setting, IReadOnlyList<TileSetting> earlier)
    {
        var name = setting.Field.Name;
        if (name is not (nameof(SlidingGround.horizontal) or nameof(SlidingGround.vertical)) || setting.Value is not int push)
        {
            return null;
        }

        if (push is < -1 or > 1)
        {
            return $"{name} is a push of -1, 0 or 1, not {push}";
        }

        var other = name == nameof(SlidingGround.horizontal) ? nameof(SlidingGround.vertical) : nameof(SlidingGround.horizontal);
        foreach (var e in earlier)
        {
            if (e.Cell == setting.Cell && e.Field.Name == other && e.Value is int o && o != 0 && push != 0)
            {
                return $"a sliding tile pushes along one axis: {other} is already set on {setting.Cell} (line {e.Line})";
            }
        }

        return null;
    }
}
