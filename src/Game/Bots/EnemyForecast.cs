using System.Numerics;
using Cryptstep.Content.Enemies;
using Cryptstep.Engine.Core;
using Cryptstep.Solving;
using XOLV;

namespace Cryptstep.Bots;

/// <summary>
/// Runs the board's enemies forward by their own rules to tell whether a move of the knight gets it hit:
/// each rests, picks its target point (the knight, the cell ahead of it, or, for a roamer, any way at all:
/// every choice is followed), steps to the free neighbour nearest it and never back; a blade winds up when
/// the knight is in its reach and falls on the cells ahead; a shooter fires when it faces the knight in
/// range, and its bolt flies on. The board's own hazards are the timeline's business, not this one's.
/// <para>A hit counts only when what caused it began by <c>countUntil</c>: a wind-up or a shot that starts
/// later is one the knight can still step away from at its next look, so it does not condemn the move now.
/// The forecast is taken afresh (<see cref="Capture"/>) at every look, and enemies are run one at a time
/// against the others as they stand.</para>
/// </summary>
public sealed class EnemyForecast
{
    /// <summary>How far the blade's box and the knight's reach into the cells they stand over, with a little to spare.</summary>
    private const float BladeDepth = 1.2f + 1f + 0.3f;

    private const float BoltHalfLength = 0.75f + 1f + 0.3f;

    private const float BoltHalfWidth = 0.4f + 1f + 0.3f;

    /// <summary>Frames by which the knight's and an enemy's claims on a cell are too close to call.</summary>
    private const int RaceFrames = 4;

    /// <summary>Bolts leave a shooter this far ahead of its feet.</summary>
    private static readonly float BarrelAhead = EnemyTemplates.BarrelPosition.Z;

    /// <summary>The neighbours in the order an enemy settles ties.</summary>
    private static readonly StepDirection[] Neighbours = [StepDirection.Left, StepDirection.Forward, StepDirection.Back, StepDirection.Right];

    private readonly List<EnemySnapshot> _enemies = [];
    private readonly List<BoltSnapshot> _bolts = [];
    private readonly HashSet<GridCell> _held = [];
    private readonly StepDirection[] _options = new StepDirection[4];
    private BoardTimeline? _timeline;
    private float _dt = 1f / 60f;
    private uint _doors;
    private uint _pots;
    private int _running;

    /// <summary>The enemies as the last capture took them, in world terms.</summary>
    internal IReadOnlyList<EnemySnapshot> Enemies => _enemies;

    /// <summary>Whether the last capture found any enemy or bolt.</summary>
    public bool Any => _enemies.Count + _bolts.Count > 0;

    /// <summary>Steps from <paramref name="cell"/> to the nearest enemy (across the grid, walls ignored); a large number with none.</summary>
    public int Distance(GridCell cell)
    {
        var nearest = 1000;
        foreach (var e in _enemies)
        {
            nearest = Math.Min(nearest, Math.Abs(e.Cell.X - cell.X) + Math.Abs(e.Cell.Z - cell.Z));
        }

        return nearest;
    }

    /// <summary>Whether an enemy stands on or steps to <paramref name="cell"/> now.</summary>
    public bool IsHeld(GridCell cell) => _held.Contains(cell);

    /// <summary>Whether an enemy next to <paramref name="cell"/> may step onto it within the next few frames, before or as the knight claims it.</summary>
    public bool IsContested(GridCell cell)
    {
        foreach (var e in _enemies)
        {
            if (e.Active && e.Idle && e.Rested + (RaceFrames * _dt) >= e.RestTime && Math.Abs(e.Cell.X - cell.X) + Math.Abs(e.Cell.Z - cell.Z) == 1)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Takes the live enemies and bolts of <paramref name="runtime"/> as they are now, on <paramref name="timeline"/>'s grid.</summary>
    public void Capture(Runtime runtime, BoardTimeline timeline, float frameTime, uint openDoors, uint smashedPots)
    {
        Clear(timeline, frameTime, openDoors, smashedPots);
        var grid = timeline.Grid;
        var tile = PatternSettings.tiledSize;
        foreach (var enemy in runtime.FindComponents<XOLVAIController>())
        {
            var at = enemy.Transform.Position;
            var moveTime = enemy.originalMoveTime > 0f ? enemy.originalMoveTime : enemy.moveTime;
            var e = new EnemySnapshot
            {
                StepFrames = Math.Max(1, (int)MathF.Ceiling(moveTime / frameTime)),
                Facing = StepDirections.Of((int)MathF.Round(enemy.Transform.Forward.X), (int)MathF.Round(enemy.Transform.Forward.Z)),
                // Its step integers are in its pattern's axes, turned round on a floor; the forecast runs in the world's.
                Heading = PatternAxes.ToWorld(enemy, enemy.horizontal, enemy.vertical),
                Rested = enemy.currentMovementDelay,
                RestTime = enemy.movementDelay,
                Target = enemy.targetType,
                Active = enemy.activate && enemy.target.Exists(),
                WindUpLeft = -1,
                Branches = 2,
            };
            if (enemy.idle)
            {
                e.Cell = grid.CellOf(at);
                e.To = e.Cell;
            }
            else
            {
                var way = PatternAxes.ToWorld(enemy, enemy.prevHorizontal, enemy.prevVertical);
                e.To = enemy.targetGroundCollider is { } target ? grid.CellOf(target.Transform.Position) : grid.CellOf(at + new Vector3(way.Horizontal() * tile * 0.5f, 0f, way.Vertical() * tile * 0.5f));
                e.Cell = e.To.Step(way.Reverse());
                var from = grid.StandPoint(e.Cell);
                var done = Math.Clamp((MathF.Abs(at.X - from.X) + MathF.Abs(at.Z - from.Z)) / tile, 0f, 1f);
                e.StepLeft = Math.Max(1, (int)MathF.Ceiling((1f - done) * e.StepFrames));
                e.Leaving = done > 0.5f;
                e.Rested = 0f;
            }

            if (enemy.SceneObject.GetComponent<EnemyStrike>() is { blade: not null } strike)
            {
                e.Reach = strike.reachCells;
                e.WindUpFrames = Math.Max(1, (int)MathF.Ceiling(strike.windUpTime / frameTime));
                e.StrikeFrames = (int)MathF.Ceiling(strike.strikeTime / frameTime) + 1;
                e.RecoverFrames = (int)(strike.recoverTime / frameTime);
                e.WindUpLeft = strike.WindUp > 0f ? Math.Max(1, (int)MathF.Ceiling((1f - strike.WindUp) * e.WindUpFrames)) : -1;
                e.StrikeLeft = strike.Striking ? e.StrikeFrames : 0;
                e.Counted = true;
            }

            if (enemy.SceneObject.GetComponent<Slime>() is { } slime)
            {
                e.Shoots = true;
                e.HopsBeforeAiming = enemy.movementStyle is MovementStyle.DISCRETE_JUMP or MovementStyle.CONTINUOS_JUMP;
                e.FireRange = slime.attackRange > 0f ? slime.attackRange : slime.attackTileRange * tile;
                e.BoltRange = slime.bulletRange * tile;
                e.BoltSpeed = slime.bulletSpeed * frameTime;
                e.FireCooldown = slime.timeToFire;
                e.AttackTime = slime.attackTime;
            }

            Add(e);
        }

        foreach (var bullet in runtime.FindComponents<Bullet>())
        {
            var p = bullet.Transform.Position;
            var f = bullet.Transform.Forward;
            var way = new Vector2(f.X, f.Z);
            if (way.LengthSquared() < 1e-4f)
            {
                continue;
            }

            Add(new BoltSnapshot(new Vector2(p.X, p.Z), Vector2.Normalize(way), bullet.moveSpeed * frameTime, (bullet.maxDistanceInTiles * tile) - bullet.CurrentMoveDistance, true));
        }
    }

    /// <summary>Forgets the last capture: a forecast of nothing on <paramref name="timeline"/>, to which enemies and bolts are then added.</summary>
    internal void Clear(BoardTimeline timeline, float frameTime, uint openDoors = 0, uint smashedPots = 0)
    {
        _timeline = timeline;
        _dt = frameTime;
        _doors = openDoors;
        _pots = smashedPots;
        _enemies.Clear();
        _bolts.Clear();
        _held.Clear();
    }

    internal void Add(in EnemySnapshot e)
    {
        // Past the middle of a step the cell left is free again.
        if (!e.Leaving)
        {
            _held.Add(e.Cell);
        }

        _held.Add(e.To);
        _enemies.Add(e);
    }

    internal void Add(in BoltSnapshot bolt) => _bolts.Add(bolt);

    /// <summary>
    /// The first frame from now in which the knight following <paramref name="path"/> is struck by an enemy
    /// or a bolt, looking <paramref name="horizon"/> frames ahead; <see cref="int.MaxValue"/> when it is not.
    /// Only blows and shots begun by frame <paramref name="countUntil"/> count.
    /// </summary>
    internal int FirstHit(in KnightPath path, int countUntil, int horizon)
    {
        var first = int.MaxValue;
        foreach (var bolt in _bolts)
        {
            first = Math.Min(first, BoltHit(bolt, 0, path, horizon));
        }

        for (var i = 0; i < _enemies.Count; i++)
        {
            _running = i;
            first = Math.Min(first, Run(_enemies[i], 0, false, path, countUntil, Math.Min(horizon, first)));
        }

        return first;
    }

    /// <summary>Runs one enemy from frame <paramref name="frame"/> (its decision of that frame already made when <paramref name="decided"/>) and returns the first hit.</summary>
    private int Run(EnemySnapshot e, int frame, bool decided, in KnightPath path, int countUntil, int horizon)
    {
        var grid = _timeline!.Grid;
        var first = int.MaxValue;
        for (var f = frame; f < horizon && f < first; f++)
        {
            var knight = path.At(grid, f);
            if (!decided && e.Active)
            {
                if (!e.Idle)
                {
                    if (--e.StepLeft <= 0)
                    {
                        e.Cell = e.To;
                        e.StepLeft = 0;
                    }
                }
                else if (e.Rested < e.RestTime)
                {
                    e.Rested += _dt;
                }
                else
                {
                    var count = Options(e, path, f);
                    if (e.Target == TargetType.Type3 && count > 1 && e.Branches > 0)
                    {
                        // A roamer's pick is random: every way it could go is followed, and the worst counts.
                        for (var o = 0; o < count; o++)
                        {
                            var branch = e;
                            branch.Branches--;
                            Decide(ref branch, _options[o]);
                            first = Math.Min(first, Run(branch, f, true, path, countUntil, Math.Min(horizon, first)));
                        }

                        return first;
                    }

                    Decide(ref e, Choose(e, path, f, count, knight));
                }
            }

            decided = false;
            var at = Position(e);
            if (e.Reach > 0)
            {
                if (e.StrikeLeft > 0)
                {
                    if (e.Counted && BladeReaches(e, at, knight))
                    {
                        return Math.Min(first, f);
                    }

                    if (--e.StrikeLeft <= 0)
                    {
                        e.RecoverLeft = e.RecoverFrames;
                    }
                }
                else if (e.WindUpLeft >= 0)
                {
                    if (!e.Idle)
                    {
                        e.WindUpLeft = -1;
                    }
                    else if (--e.WindUpLeft <= 0)
                    {
                        e.WindUpLeft = -1;
                        e.StrikeLeft = e.StrikeFrames;
                    }
                }
                else if (e.RecoverLeft > 0)
                {
                    e.RecoverLeft--;
                }
                else if (e.Active && e.Idle && InReach(e, at, knight))
                {
                    e.WindUpLeft = e.WindUpFrames;
                    e.Counted = f <= countUntil;
                }
            }

            if (e.Shoots)
            {
                e.FireCooldown -= _dt;
                if ((!e.HopsBeforeAiming || e.Idle) && e.FireCooldown <= 0f && InLineOfFire(e, at, knight))
                {
                    e.FireCooldown = e.AttackTime;
                    if (f <= countUntil)
                    {
                        var way = Way(e.Facing);
                        var bolt = new BoltSnapshot(at + (way * BarrelAhead), way, e.BoltSpeed, e.BoltRange, true);
                        first = Math.Min(first, BoltHit(bolt, f + 1, path, horizon));
                    }
                }
            }
        }

        return first;
    }

    /// <summary>The free neighbours an enemy may step to (not back the way it goes), into <see cref="_options"/>; returns how many.</summary>
    private int Options(in EnemySnapshot e, in KnightPath path, int frame)
    {
        var count = 0;
        foreach (var way in Neighbours)
        {
            if (e.Heading != StepDirection.Wait && way == e.Heading.Reverse())
            {
                continue;
            }

            var next = e.Cell.Step(way);
            // A cell the knight is about to take counts as taken: which of the two gets it is a matter of a frame.
            if (IsGround(next) && !HeldByOthers(next) && !path.Holds(next, frame) && !path.Holds(next, frame + RaceFrames))
            {
                _options[count++] = way;
            }
        }

        return count;
    }

    /// <summary>Whether an enemy other than the one being run holds <paramref name="cell"/> (as they stood at the capture).</summary>
    private bool HeldByOthers(GridCell cell)
    {
        for (var j = 0; j < _enemies.Count; j++)
        {
            if (j != _running && (_enemies[j].To == cell || (_enemies[j].Cell == cell && !_enemies[j].Leaving)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The option nearest the enemy's target point; Wait when there is none (a roamer past its branching keeps its heading when it can).</summary>
    private StepDirection Choose(in EnemySnapshot e, in KnightPath path, int frame, int count, Vector2 knight)
    {
        if (count == 0)
        {
            return StepDirection.Wait;
        }

        var aim = knight;
        switch (e.Target)
        {
            case TargetType.Type2:
                aim += Way(path.FacingAt(frame)) * (PatternSettings.tiledSize * 4f);
                break;
            case TargetType.Type3:
                for (var o = 0; o < count; o++)
                {
                    if (_options[o] == e.Heading)
                    {
                        return e.Heading;
                    }
                }

                return _options[0];
            default:
                break;
        }

        var grid = _timeline!.Grid;
        var best = float.MaxValue;
        var choice = StepDirection.Wait;
        for (var o = 0; o < count; o++)
        {
            var p = grid.StandPoint(e.Cell.Step(_options[o]));
            var d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), aim);
            if (d < best)
            {
                best = d;
                choice = _options[o];
            }
        }

        return choice;
    }

    private static void Decide(ref EnemySnapshot e, StepDirection way)
    {
        e.Rested = 0f;
        e.Heading = way;
        if (way == StepDirection.Wait)
        {
            return;
        }

        e.Facing = way;
        e.To = e.Cell.Step(way);
        e.StepLeft = e.StepFrames;
    }

    private Vector2 Position(in EnemySnapshot e)
    {
        var grid = _timeline!.Grid;
        var a = grid.StandPoint(e.Cell);
        if (e.Idle)
        {
            return new Vector2(a.X, a.Z);
        }

        var b = grid.StandPoint(e.To);
        var t = 1f - (e.StepLeft / (float)e.StepFrames);
        return new Vector2(a.X + ((b.X - a.X) * t), a.Z + ((b.Z - a.Z) * t));
    }

    /// <summary>The wind-up's test: the knight in the cell ahead (and beside it for a wide reach).</summary>
    private static bool InReach(in EnemySnapshot e, Vector2 at, Vector2 knight)
    {
        var (ahead, side) = Local(e.Facing, knight - at);
        var tile = PatternSettings.tiledSize;
        var halfWidth = tile * (((e.Reach - 1) * 0.5f) + 0.5f);
        return ahead > tile * 0.5f && ahead < tile * 1.5f && MathF.Abs(side) < halfWidth;
    }

    /// <summary>The drawn blade's box, over the cells ahead, touches the knight's.</summary>
    private static bool BladeReaches(in EnemySnapshot e, Vector2 at, Vector2 knight)
    {
        var (ahead, side) = Local(e.Facing, knight - at);
        var tile = PatternSettings.tiledSize;
        var halfWidth = (((tile * e.Reach) - 1.6f) * 0.5f) + 1f + 0.3f;
        return MathF.Abs(ahead - tile) < BladeDepth && MathF.Abs(side) < halfWidth;
    }

    /// <summary>A shooter's aim: the knight straight ahead, in range, with no wall between.</summary>
    private bool InLineOfFire(in EnemySnapshot e, Vector2 at, Vector2 knight)
    {
        var (ahead, side) = Local(e.Facing, knight - at);
        if (ahead <= 0f || MathF.Abs(side) > 0.05f || ahead > e.FireRange)
        {
            return false;
        }

        var grid = _timeline!.Grid;
        var from = grid.CellOf(new Vector3(at.X, 0f, at.Y));
        var to = grid.CellOf(new Vector3(knight.X, 0f, knight.Y));
        for (var c = from.Step(e.Facing); c != to; c = c.Step(e.Facing))
        {
            if (Blocks(c))
            {
                return false;
            }

            if (Math.Abs(c.X - from.X) + Math.Abs(c.Z - from.Z) > 16)
            {
                break;
            }
        }

        return true;
    }

    /// <summary>The first frame from <paramref name="frame"/> in which <paramref name="bolt"/> touches the knight; it stops at walls and at the end of its range.</summary>
    private int BoltHit(BoltSnapshot bolt, int frame, in KnightPath path, int horizon)
    {
        if (!bolt.Counted)
        {
            return int.MaxValue;
        }

        var grid = _timeline!.Grid;
        var at = bolt.At;
        var left = bolt.Left;
        for (var f = frame; f < horizon && left > 0f; f++)
        {
            at += bolt.Direction * bolt.Speed;
            left -= bolt.Speed;
            if (Blocks(grid.CellOf(new Vector3(at.X, 0f, at.Y))))
            {
                return int.MaxValue;
            }

            var d = path.At(grid, f) - at;
            var along = Vector2.Dot(d, bolt.Direction);
            var across = (d.X * bolt.Direction.Y) - (d.Y * bolt.Direction.X);
            if (MathF.Abs(along) < BoltHalfLength && MathF.Abs(across) < BoltHalfWidth)
            {
                return f;
            }
        }

        return int.MaxValue;
    }

    /// <summary>Ground an enemy may stand on: floor, an opened door, a smashed pot.</summary>
    private bool IsGround(GridCell place) => _timeline!.Cell(place) is { } cell && cell.Kind switch
    {
        CellKind.Ground => true,
        CellKind.Door => (_doors & Bit(cell.Index)) != 0 && cell.HasGround,
        CellKind.Pot => (_pots & Bit(cell.Index)) != 0 && cell.HasGround,
        _ => false,
    };

    private bool Blocks(GridCell place) => _timeline!.Cell(place) is { } cell && cell.Kind switch
    {
        CellKind.Wall => true,
        CellKind.Door => (_doors & Bit(cell.Index)) == 0,
        CellKind.Pot => (_pots & Bit(cell.Index)) == 0,
        _ => false,
    };

    private static uint Bit(int index) => index is >= 0 and < 32 ? 1u << index : 0u;

    private static Vector2 Way(StepDirection d) => new(d.Horizontal(), d.Vertical());

    /// <summary><paramref name="offset"/> seen from an enemy facing <paramref name="facing"/>: how far ahead and to the side.</summary>
    private static (float Ahead, float Side) Local(StepDirection facing, Vector2 offset)
    {
        var f = Way(facing);
        return (Vector2.Dot(offset, f), (offset.X * f.Y) - (offset.Y * f.X));
    }
}
