namespace Cryptstep.Solving;

/// <summary>
/// Finds a way from the board's start to a goal cell over (cell, time), with the tiles' real rhythms:
/// a step is taken only when no hazard reaches the cell left during the first half of the step nor the
/// cell entered during the whole of it, and waiting on a cell only while nothing reaches it. Doors open
/// once a button linked to them is pressed, pots are lunged at, sliding ground and turn-back runes force
/// their moves, moving platforms carry the character (it steps on and off them where they line up with
/// a cell). Enemies are not in the timeline: the plan is for the board's own tiles, and a player (or the
/// bot) steps round enemies as they come.
/// <para>The search keeps one state per cell, safe interval (a run of frames in which nothing reaches the
/// cell), opened doors and smashed pots: arriving later in the same interval is never better, since one
/// could have waited. States are expanded in order of time, so the plan found reaches the goal first.</para>
/// </summary>
public sealed class BoardSolver(BoardTimeline timeline, CharacterProfile profile)
{
    /// <summary>How long the character may wait in one place, in frames, before the search gives that place up.</summary>
    public int MaxWaitFrames { get; init; } = 60 * 12;

    /// <summary>
    /// Cells to keep out of for a span of frames besides the recorded hazards (where the bot has seen
    /// enemies standing). Set before a search; empty for none.
    /// </summary>
    public Dictionary<GridCell, (int From, int To)> Avoid { get; } = [];

    /// <summary>
    /// Cells that may be crossed but not stood on for a span of frames: what an enemy can strike after its
    /// wind-up. A step may land on one only to step straight on. Set before a search; empty for none.
    /// </summary>
    public Dictionary<GridCell, (int From, int To)> NoWait { get; } = [];

    /// <summary>Cells that count as the goal besides those tagged "Goal" (a lone pattern's far row); null for none.</summary>
    public IReadOnlySet<GridCell>? ExtraGoals { get; init; }

    /// <summary>After this many states the search stops and reports the board as not won.</summary>
    public int MaxExpanded { get; init; } = 400_000;

    /// <summary>Frames a button press is given to lower its doors before the character moves on.</summary>
    public const int DoorOpenFrames = 20;

    /// <summary>The longest chain of forced moves (slides and turn-backs) a landing may set off.</summary>
    private const int MaxForcedMoves = 64;

    private readonly List<Node> _nodes = [];
    private readonly HashSet<Key> _seen = [];
    private readonly PriorityQueue<int, int> _open = new();
    private readonly HashSet<GridCell> _reached = [];
    private int _leaveAt = -1;

    /// <summary>
    /// Frames added before and after every span that must be clear of hazards: room for a player (or the
    /// bot) whose step starts a frame or two off the plan.
    /// </summary>
    public int SafetyMargin { get; init; }

    /// <summary>Searches from <see cref="BoardTimeline.Start"/> at frame 0, no door open and no pot smashed.</summary>
    public SolverResult Solve() => Solve(timeline.Start, 0, 0, 0);

    /// <summary>
    /// Searches from <paramref name="start"/> at <paramref name="startFrame"/>, with the doors and pots given
    /// (bit i = door or pot i) already open or smashed; with <paramref name="platform"/> ≥ 0 the character
    /// starts riding that platform (it stands on the platform wherever it is, not on <paramref name="start"/>).
    /// </summary>
    public SolverResult Solve(GridCell start, int startFrame, uint openDoors, uint smashedPots, int platform = -1)
    {
        _nodes.Clear();
        _seen.Clear();
        _open.Clear();
        _reached.Clear();
        // A start that a hazard is about to reach is left at once if it can be (no waiting there); a plan
        // is still looked for, since where the character stands is not its choice.
        var spot = new Spot(platform, start);
        _leaveAt = StandsSafely(spot, startFrame) ? -1 : startFrame;
        Push(new Node(spot, startFrame, openDoors, smashedPots, -1, new PlanStep(startFrame, StepDirection.Wait, start, start, startFrame, false)));
        var expanded = 0;
        while (_open.TryDequeue(out var index, out _))
        {
            var node = _nodes[index];
            if (IsGoal(node.Spot))
            {
                return Success(index, expanded);
            }

            if (++expanded > MaxExpanded)
            {
                return Fail(expanded, $"gave up after {MaxExpanded:N0} states");
            }

            Expand(index, node);
        }

        return Fail(expanded, _reached.Count == 0 ? "no move is possible from the start" : "no way to the goal");
    }

    private void Expand(int index, Node node)
    {
        var lastDeparture = Math.Min(node.Frame + MaxWaitFrames, timeline.MaxFrames - 1);
        var settled = new bool[StepDirections.Moves.Length];
        for (var d = node.Frame; d <= lastDeparture; d++)
        {
            // Waiting until d: the character must stay unharmed where it stands, on ground that is still there.
            if (d > node.Frame && !StandsSafely(node.Spot, d))
            {
                break;
            }

            var anyOpen = false;
            for (var m = 0; m < StepDirections.Moves.Length; m++)
            {
                if (settled[m])
                {
                    continue;
                }

                anyOpen = true;
                var move = StepDirections.Moves[m];
                if (Move(node, d, move) is { } next)
                {
                    Push(next with { Parent = index });
                    if (IsTimeless(node.Spot) && IsTimeless(next.Spot) && next.Spot.Platform < 0)
                    {
                        // Nothing on either cell changes with time: a later start reaches the same state later.
                        settled[m] = true;
                    }
                }
            }

            if (!anyOpen)
            {
                break;
            }
        }
    }

    /// <summary>The state after stepping in <paramref name="move"/> at frame <paramref name="d"/>, forced moves included; null when the step is not possible or not safe.</summary>
    private Node? Move(Node node, int d, StepDirection move)
    {
        if (OriginCell(node.Spot, d) is not { } origin)
        {
            return null;
        }

        var k = profile.StepFrames;
        var target = origin.Step(move);
        var cell = timeline.Cell(target);
        var kind = cell?.Kind ?? CellKind.Hole;
        if (kind == CellKind.Wall || (kind == CellKind.Door && (node.Doors & Bit(cell!.Index)) == 0))
        {
            return null;
        }

        if (kind == CellKind.Pot && (node.Pots & Bit(cell!.Index)) == 0)
        {
            if (!profile.CanSmash || !Safe(origin, d, d + k))
            {
                return null;
            }

            return new Node(node.Spot, d + k, node.Doors, node.Pots | Bit(cell.Index), -1, new PlanStep(d, move, origin, origin, d + k, Lunge: true));
        }

        var leaving = node.Parent < 0 && d == _leaveAt;
        if ((!leaving && !Safe(origin, d, d + (k / 2))) || !Safe(target, d, d + k))
        {
            return null;
        }

        var landed = Land(target, d + k, move, node.Doors, node.Pots, 0);
        return landed is { } l ? new Node(l.Spot, l.Frame, l.Doors, node.Pots, -1, new PlanStep(d, move, origin, l.Spot.Platform >= 0 ? target : l.Spot.Cell, l.Frame, Lunge: false)) : null;
    }

    /// <summary>Where a character landing on <paramref name="place"/> in frame <paramref name="frame"/> comes to rest: its ground's reaction followed.</summary>
    private (Spot Spot, int Frame, uint Doors)? Land(GridCell place, int frame, StepDirection arrival, uint doors, uint pots, int depth)
    {
        for (var p = 0; p < timeline.Platforms.Count; p++)
        {
            if (timeline.EnsureRecorded(frame) && timeline.Platforms[p].CentredCell(frame) == place)
            {
                return (new Spot(p, place), frame, doors);
            }
        }

        var cell = timeline.Cell(place);
        if (cell is null || !HasGroundNow(cell, doors, pots))
        {
            return null;
        }

        var spot = new Spot(-1, place);
        if (depth > MaxForcedMoves)
        {
            return null;
        }

        switch (cell.Reaction)
        {
            case GroundReaction.Button when (doors | cell.Opens) != doors:
                // Give the doors time to drop before moving on.
                return Safe(place, frame, frame + DoorOpenFrames) ? (spot, frame + DoorOpenFrames, doors | cell.Opens) : null;
            case GroundReaction.Slide:
                return Forced(place, frame, cell.SlideDirection, cell.SlideFrames, doors, pots, depth);
            case GroundReaction.ChangeDirection:
                return Forced(place, frame, arrival.Reverse(), profile.StepFrames, doors, pots, depth);
            default:
                return (spot, frame, doors);
        }
    }

    /// <summary>A move the ground makes: it starts the frame after landing; into a barrier it ends where it began.</summary>
    private (Spot Spot, int Frame, uint Doors)? Forced(GridCell from, int frame, StepDirection direction, int frames, uint doors, uint pots, int depth)
    {
        var start = frame + 1;
        if (direction == StepDirection.Wait)
        {
            return (new Spot(-1, from), frame, doors);
        }

        var target = from.Step(direction);
        var kind = timeline.Cell(target)?.Kind ?? CellKind.Hole;
        var blocked = kind == CellKind.Wall
            || (kind == CellKind.Door && (doors & Bit(timeline.Cell(target)!.Index)) == 0)
            || (kind == CellKind.Pot && (pots & Bit(timeline.Cell(target)!.Index)) == 0);
        if (blocked)
        {
            return Safe(from, frame, start + frames) ? (new Spot(-1, from), start + frames, doors) : null;
        }

        if (!Safe(from, frame, start + (frames / 2)) || !Safe(target, start, start + frames))
        {
            return null;
        }

        return Land(target, start + frames, direction, doors, pots, depth + 1);
    }

    private bool HasGroundNow(BoardCell cell, uint doors, uint pots) => cell.Kind switch
    {
        CellKind.Ground => true,
        CellKind.Door => (doors & Bit(cell.Index)) != 0 && cell.HasGround,
        CellKind.Pot => (pots & Bit(cell.Index)) != 0 && cell.HasGround,
        _ => false,
    };

    /// <summary>The cell a character on <paramref name="spot"/> steps from in frame <paramref name="frame"/>; on a platform only while it lines up with one.</summary>
    private GridCell? OriginCell(Spot spot, int frame)
    {
        if (spot.Platform < 0)
        {
            return spot.Cell;
        }

        return timeline.EnsureRecorded(frame) ? timeline.Platforms[spot.Platform].CentredCell(frame) : null;
    }

    private bool StandsSafely(Spot spot, int frame)
    {
        if (!timeline.EnsureRecorded(frame))
        {
            return false;
        }

        if (spot.Platform < 0)
        {
            return Safe(spot.Cell, frame, frame) && (NoWait.Count == 0 || !NoWait.TryGetValue(spot.Cell, out var span) || frame < span.From || frame > span.To);
        }

        // On a platform the body is wherever the platform is: every cell it touches must be clear.
        return Safe(timeline.Platforms[spot.Platform].NearestCell(frame), frame, frame);
    }

    private bool IsTimeless(Spot spot) => spot.Platform < 0 && timeline.Cell(spot.Cell) is { EverDangerous: false, Reaction: GroundReaction.None };

    private bool IsGoal(Spot spot) =>
        spot.Platform < 0 && (timeline.Cell(spot.Cell)?.Reaction == GroundReaction.Goal || ExtraGoals?.Contains(spot.Cell) == true);

    private void Push(Node node)
    {
        var key = new Key(node.Spot, IntervalStart(node.Spot, node.Frame), node.Doors, node.Pots);
        if (!_seen.Add(key))
        {
            return;
        }

        _reached.Add(node.Spot.Platform >= 0 ? node.Step.To : node.Spot.Cell);
        _nodes.Add(node);
        _open.Enqueue(_nodes.Count - 1, node.Frame);
    }

    /// <summary>The first frame of the run of safe frames that <paramref name="frame"/> lies in, for this spot.</summary>
    private int IntervalStart(Spot spot, int frame)
    {
        if (spot.Platform >= 0)
        {
            // A platform's place changes every frame; its states are told apart by the frame itself.
            return frame;
        }

        if (timeline.Cell(spot.Cell) is not { EverDangerous: true })
        {
            return 0;
        }

        var f = frame;
        while (f > 0 && !timeline.IsDangerous(spot.Cell, f - 1))
        {
            f--;
        }

        return f;
    }

    private SolverResult Success(int index, int expanded)
    {
        var steps = new List<PlanStep>();
        for (var i = index; _nodes[i].Parent >= 0; i = _nodes[i].Parent)
        {
            steps.Add(_nodes[i].Step);
        }

        steps.Reverse();
        var goal = _nodes[index].Frame;
        var result = new SolverResult
        {
            StartFrame = _nodes[0].Frame,
            Solved = true,
            Steps = steps,
            GoalFrame = goal,
            Reached = [.. _reached],
            Frontier = [],
            Expanded = expanded,
            Summary = "",
        };
        var hardest = result.HardestSpot;
        var summary = $"{steps.Count} steps, goal at {goal * timeline.FrameTime:0.0} s"
            + (hardest is { WaitFrames: > 0 } h ? $", longest wait {h.WaitFrames * timeline.FrameTime:0.0} s at {h.Step.From}" : "");
        return new SolverResult
        {
            StartFrame = result.StartFrame,
            Solved = true,
            Steps = steps,
            GoalFrame = goal,
            Reached = result.Reached,
            Frontier = [],
            Expanded = expanded,
            Summary = summary,
        };
    }

    private SolverResult Fail(int expanded, string why)
    {
        var frontier = new List<GridCell>();
        foreach (var place in _reached)
        {
            foreach (var move in StepDirections.Moves)
            {
                var next = place.Step(move);
                if (!_reached.Contains(next) && !frontier.Contains(next) && timeline.Cell(next) is { Kind: not CellKind.Wall })
                {
                    frontier.Add(next);
                }
            }
        }

        frontier.Sort((a, b) => a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.X.CompareTo(b.X));
        var furthest = Furthest();
        var stopped = frontier.Count == 0 ? "" : $"; stopped at {string.Join(" ", frontier.Take(4))}";
        return new SolverResult
        {
            Solved = false,
            Steps = [],
            Reached = [.. _reached],
            Frontier = frontier,
            Expanded = expanded,
            Summary = $"{why}: {_reached.Count} cells reached, furthest {furthest}{stopped}",
        };
    }

    /// <summary>
    /// The reached cell nearest a goal (across the grid, walls ignored): which way a board runs is the board's
    /// own (a level towards −z, a floor, turned round, towards +z), so it is measured to the goals themselves.
    /// A board without a goal cell takes the reached cell furthest from the start.
    /// </summary>
    private GridCell Furthest()
    {
        var goals = new List<GridCell>();
        foreach (var cell in timeline.Cells)
        {
            if (cell.Reaction == GroundReaction.Goal)
            {
                goals.Add(cell.Place);
            }
        }

        if (ExtraGoals is not null)
        {
            goals.AddRange(ExtraGoals);
        }

        var furthest = timeline.Start;
        var best = int.MaxValue;
        foreach (var place in _reached)
        {
            var d = goals.Count == 0 ? -Steps(place, timeline.Start) : int.MaxValue;
            foreach (var goal in goals)
            {
                d = Math.Min(d, Steps(place, goal));
            }

            if (d < best)
            {
                best = d;
                furthest = place;
            }
        }

        return furthest;
    }

    private static int Steps(GridCell a, GridCell b) => Math.Abs(a.X - b.X) + Math.Abs(a.Z - b.Z);

    private bool Safe(GridCell place, int from, int to) =>
        timeline.IsSafe(place, from - SafetyMargin, to + SafetyMargin)
        && (Avoid.Count == 0 || !Avoid.TryGetValue(place, out var span) || to < span.From || from > span.To);

    private static uint Bit(int index) => index is >= 0 and < 32 ? 1u << index : 0u;

    /// <summary>Where a character is: a cell of the board, or (with <see cref="Platform"/> ≥ 0) a moving platform.</summary>
    private readonly record struct Spot(int Platform, GridCell Cell);

    private readonly record struct Key(Spot Spot, int Interval, uint Doors, uint Pots);

    private readonly record struct Node(Spot Spot, int Frame, uint Doors, uint Pots, int Parent, PlanStep Step);
}
