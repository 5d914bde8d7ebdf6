using System.Collections;
using System.Numerics;
using System.Reflection;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Physics;
using XOLV;

namespace Cryptstep.Solving;

/// <summary>
/// Turns a built board into a <see cref="BoardTimeline"/>: reads its cells as they stand now (ground and
/// its reactions, walls, doors and the buttons that open them, pots, moving platforms), takes the
/// characters off the board, and then runs the world one frame at a time as the search asks for frames,
/// noting where every live hazard collider ("DungeonWeapon" trigger) reaches and where the platforms are.
/// <para>The world is used up by this: its characters are switched off and its clock runs on. Record a
/// world made for the purpose (a board built for checking, or a copy of the one being played).</para>
/// </summary>
public static class TimelineRecorder
{
    /// <summary>The name of the button field that lists the tiles a button switches on.</summary>
    private const string LinksField = "switchConnectedTiles";

    /// <param name="startPoint">Where the character starts, on its tile's centre: it fixes the board's grid.</param>
    public static BoardTimeline Record(HeadlessHost host, Vector3 startPoint, CharacterProfile profile) =>
        Record(host.Runtime, host.FrameTime, () => host.Step(), startPoint, profile);

    /// <param name="step">Runs the world one frame on.</param>
    public static BoardTimeline Record(Runtime runtime, float frameTime, Action step, Vector3 startPoint, CharacterProfile profile)
    {
        runtime.Physics.SyncTransforms();
        var platformCells = new List<GroundCollider>();
        var grid = GridFrame.Through(startPoint);
        var timeline = new BoardTimeline(frameTime, grid) { Start = grid.CellOf(startPoint) };
        ReadGround(runtime, timeline, platformCells);
        var doors = ReadBarriers(runtime, timeline);
        ReadButtonLinks(runtime, timeline, doors);

        foreach (var character in runtime.FindComponents<XOLVCharacterController>())
        {
            character.SceneObject.SetActive(false);
        }

        var tracks = new List<(GroundCollider Cell, PlatformTrack Track)>();
        foreach (var cell in platformCells)
        {
            tracks.Add((cell, timeline.AddPlatform()));
        }

        var (center, half) = Bounds(timeline);
        var hits = new List<Collider>();
        timeline.RecordNext = RecordFrame;
        return timeline;

        bool RecordFrame()
        {
            runtime.Physics.OverlapBox(center, half, Quaternion.Identity, LayerMask.Everything, hits);
            foreach (var hit in hits)
            {
                if (hit.IsTrigger && hit.CompareTag(Tags.DungeonWeapon))
                {
                    MarkReach(timeline, hit.BoundsMin, hit.BoundsMax, profile);
                }
            }

            for (var i = 0; i < tracks.Count; i++)
            {
                timeline.Platforms[i].Add(tracks[i].Cell.Transform.Position);
            }

            timeline.EndFrame();
            step();
            return true;
        }
    }

    /// <summary>Marks every cell where a character's body would touch the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    private static void MarkReach(BoardTimeline timeline, Vector3 min, Vector3 max, CharacterProfile profile)
    {
        var c = profile.BodyCenter;
        var h = profile.BodyHalfSize;
        var bottom = PatternSettings.playerYOffset + c.Y - h.Y;
        var top = PatternSettings.playerYOffset + c.Y + h.Y + profile.HopHeight;
        if (max.Y <= bottom || min.Y >= top)
        {
            return;
        }

        var size = PatternSettings.tiledSize;
        var g = timeline.Grid;
        var x0 = (int)MathF.Floor((min.X - g.OffsetX - c.X - h.X) / size) + 1;
        var x1 = (int)MathF.Ceiling((max.X - g.OffsetX - c.X + h.X) / size) - 1;
        var z0 = (int)MathF.Floor((min.Z - g.OffsetZ - c.Z - h.Z) / size) + 1;
        var z1 = (int)MathF.Ceiling((max.Z - g.OffsetZ - c.Z + h.Z) / size) - 1;
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                timeline.MarkDanger(new GridCell(x, z));
            }
        }
    }

    private static void ReadGround(Runtime runtime, BoardTimeline timeline, List<GroundCollider> platforms)
    {
        foreach (var ground in runtime.FindComponents<GroundCollider>())
        {
            var o = ground.SceneObject;
            if (o.CompareTag(Tags.MovingPlatform))
            {
                platforms.Add(ground);
                continue;
            }

            // Ground the character's own downward cast finds at walking height; a lowered lift is a shaft.
            var place = timeline.Grid.CellOf(o.Transform.Position);
            var stand = timeline.Grid.StandPoint(place);
            if (!runtime.Physics.Linecast(stand + new Vector3(0f, 0.5f, 0f), stand - new Vector3(0f, 0.5f, 0f), Layers.GroundMask, out var hit)
                || hit.Collider.GetComponent<GroundCollider>() != ground)
            {
                continue;
            }

            var cell = timeline.GetOrAddCell(place);
            cell.HasGround = true;
            if (cell.Kind == CellKind.Hole)
            {
                cell.Kind = CellKind.Ground;
            }

            if (o.CompareTag(Tags.Goal))
            {
                cell.Reaction = GroundReaction.Goal;
            }
            else if (o.CompareTag(Tags.ButtonTile))
            {
                cell.Reaction = GroundReaction.Button;
            }
            else if (o.CompareTag(Tags.ChangeDirection))
            {
                cell.Reaction = GroundReaction.ChangeDirection;
            }
            else if (o.CompareTag(Tags.SlidingPlatform) && ground.levelTile?.GetComponent<IDriveableTile>() is { } drive)
            {
                cell.Reaction = GroundReaction.Slide;
                // The tile's direction is in its pattern's axes; a floor's patterns are turned round.
                var along = ground.levelTile.Transform.Parent?.TransformDirection(new Vector3(drive.GetHorizontal(), 0f, drive.GetVertical()))
                    ?? new Vector3(drive.GetHorizontal(), 0f, drive.GetVertical());
                cell.SlideDirection = StepDirections.Of((int)MathF.Round(along.X), (int)MathF.Round(along.Z));
                cell.SlideFrames = Math.Max(1, (int)MathF.Ceiling((drive.GetMoveSpeed() / timeline.FrameTime) - 1e-3f));
            }
        }
    }

    /// <returns>The door tiles, by object, with their door index.</returns>
    private static Dictionary<SceneObject, int> ReadBarriers(Runtime runtime, BoardTimeline timeline)
    {
        var doors = new Dictionary<SceneObject, int>();
        foreach (var collider in runtime.FindComponents<Collider>())
        {
            if (!collider.Enabled || collider.IsTrigger || !Layers.BarrierMask.Contains(collider.SceneObject.Layer))
            {
                continue;
            }

            var place = timeline.Grid.CellOf(collider is BoxCollider box ? box.WorldCenter : collider.Transform.Position);
            var cell = timeline.GetOrAddCell(place);
            var tile = TileOf(collider.SceneObject);
            if (collider.CompareTag(Tags.Smashable))
            {
                if (cell.Kind != CellKind.Pot)
                {
                    cell.Kind = CellKind.Pot;
                    cell.Index = timeline.PotCount++;
                }
            }
            else if (tile is not null && tile.GetComponent<ISwitchable>() is not null)
            {
                if (!doors.ContainsKey(tile.SceneObject))
                {
                    doors[tile.SceneObject] = timeline.DoorCount++;
                }

                cell.Kind = CellKind.Door;
                cell.Index = doors[tile.SceneObject];
            }
            else if (cell.Kind is not (CellKind.Door or CellKind.Pot))
            {
                cell.Kind = CellKind.Wall;
            }
        }

        return doors;
    }

    private static void ReadButtonLinks(Runtime runtime, BoardTimeline timeline, Dictionary<SceneObject, int> doors)
    {
        foreach (var ground in runtime.FindComponents<GroundCollider>())
        {
            if (!ground.SceneObject.CompareTag(Tags.ButtonTile) || ground.levelTile is null)
            {
                continue;
            }

            var cell = timeline.Cell(timeline.Grid.CellOf(ground.SceneObject.Transform.Position));
            if (cell is null)
            {
                continue;
            }

            var seen = new HashSet<SceneObject>();
            cell.Opens = Opens(ground.levelTile, doors, seen);
        }
    }

    /// <summary>The doors a button tile opens, following links to other buttons (each once, as a chain of buttons does).</summary>
    private static uint Opens(SceneObject tile, Dictionary<SceneObject, int> doors, HashSet<SceneObject> seen)
    {
        if (!seen.Add(tile))
        {
            return 0;
        }

        if (doors.TryGetValue(tile, out var door))
        {
            return door < 32 ? 1u << door : 0;
        }

        var opens = 0u;
        foreach (var component in tile.GetComponents<Component>())
        {
            if (component is not ISwitchable)
            {
                continue;
            }

            var field = component.GetType().GetField(LinksField, BindingFlags.Public | BindingFlags.Instance);
            if (field?.GetValue(component) is not IEnumerable links)
            {
                continue;
            }

            foreach (var link in links)
            {
                if (link is SceneObject next && next.Exists())
                {
                    opens |= Opens(next, doors, seen);
                }
            }
        }

        return opens;
    }

    /// <summary>The tile that owns a part: the nearest object up the hierarchy with a tile component.</summary>
    private static LevelTiles? TileOf(SceneObject part)
    {
        for (var t = part.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<LevelTiles>() is { } tile)
            {
                return tile;
            }
        }

        return null;
    }

    private static (Vector3 Center, Vector3 Half) Bounds(BoardTimeline timeline)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var cell in timeline.Cells)
        {
            var p = timeline.Grid.StandPoint(cell.Place);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        if (min.X > max.X)
        {
            return (Vector3.Zero, Vector3.One);
        }

        var margin = new Vector3(PatternSettings.tiledSize * 3f, 20f, PatternSettings.tiledSize * 3f);
        return ((min + max) * 0.5f, ((max - min) * 0.5f) + margin);
    }
}
