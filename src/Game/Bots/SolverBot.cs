using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using Cryptstep.Platform;
using Cryptstep.Solving;
using XOLV;

namespace Cryptstep.Bots;

/// <summary>
/// Plays the game as a person would, through the same input: it taps the menu's and the game-over
/// panel's buttons and the advert card away, and steps the knight with the direction keys. For every new
/// board it keeps a copy of the board (<see cref="BoardReplica"/>) whose recorded timeline the solver plans
/// on; each time the knight stands ready it plans again from where it stands, at the board's present age
/// and with the doors and pots as they are, and takes the plan's first step when the plan says. Enemies
/// are not in the plan beyond the cells they hold and threaten now: before every move (the plan's step or
/// its wait) the enemies are run forward by their own rules (<see cref="EnemyForecast"/>), and a move that
/// would get the knight struck, or leave it no way out, gives way to a safer one.
/// <para>Put it on an object that survives scene loads (see <see cref="Attach"/>), with the runtime's
/// input backend being the <see cref="ScriptedInput"/> it writes to.</para>
/// </summary>
public sealed class SolverBot : Behaviour
{
    /// <summary>Frames a key is held: long enough for every input path to see it.</summary>
    private const int KeyHoldFrames = 3;

    /// <summary>Frames to wait for a pressed step to begin before planning again.</summary>
    private const int StepStartFrames = 8;

    private const float ReplicaFrameTime = 1f / 60f;

    /// <summary>A plan that waits longer than this before its first step is checked against a fresh copy of the board.</summary>
    private const int LongWaitFrames = 60 * 3;

    /// <summary>Frames ahead for which a cell an enemy holds counts as taken.</summary>
    private const int EnemyHoldFrames = 60 * 10;

    /// <summary>Frames ahead for which the cells an enemy could strike are kept out of.</summary>
    private const int EnemyReachFrames = 60;


    /// <summary>Frames from a key press to the step it starts.</summary>
    private const int KeyLagFrames = 2;

    /// <summary>Frames between looks while the bot waits for an enemy.</summary>
    private const int GuardLookFrames = 6;

    /// <summary>Frames after its last move in a forecast in which the knight is still held to what starts (a later wind-up or shot it steps away from at its next look).</summary>
    private const int GuardReactFrames = 4;

    /// <summary>Frames a forecast runs on past the last start it counts: a blow's wind-up and a bolt's flight.</summary>
    private const int GuardHorizonFrames = 100;

    /// <summary>Safe pairs of moves after the plan's move below which the guard looks for a move with more room.</summary>
    private const int RoomEnough = 4;

    /// <summary>The moves the guard weighs, waiting first.</summary>
    private static readonly StepDirection[] GuardMoves = [StepDirection.Wait, StepDirection.Forward, StepDirection.Left, StepDirection.Right, StepDirection.Back];

    private readonly List<Engine.Physics.Collider> _hits = [];
    private readonly EnemyForecast _forecast = new();
    private SceneObject? _character;
    private BoardReplica? _replica;
    private BoardTimeline? _timeline;
    private BoardSolver? _solver;
    private float _boardStartTime;
    private int _boardLevel = -1;
    private bool _waitedLong;
    private bool _goalReached;
    private long _busyUntil;
    private int _lastLives;
    private bool _falling;
    private int _stepFrames = 24;
    private FloorBotDriver? _floorDriver;

    /// <summary>Makes the copy of the board being played when it is not a level board (a floor); null on a level.</summary>
    private Func<BoardReplica>? _copy;

    /// <summary>At the menu, take the floor-mode entry rather than level mode.</summary>
    public bool floors;

    /// <summary>The content of the world played, so the board's copy can be made of the same patterns.</summary>
    public CryptstepGame? game;

    /// <summary>The input the bot plays through.</summary>
    public ScriptedInput? input;

    /// <summary>Goals reached.</summary>
    public int Goals { get; internal set; }

    /// <summary>Lives lost to hazards or enemies.</summary>
    public int Hits { get; internal set; }

    /// <summary>Runs that ended (the knight died).</summary>
    public int Deaths { get; internal set; }

    /// <summary>Steps taken.</summary>
    public int Steps { get; private set; }

    /// <summary>Times the solver found no way from where the knight stood.</summary>
    public int Unsolved { get; private set; }

    /// <summary>The last plan's summary, for a log or an overlay.</summary>
    public string LastPlan { get; private set; } = "";

    /// <summary>Adds a bot to <paramref name="runtime"/>, playing through <paramref name="input"/> (a fresh scripted input when null, made the runtime's); it survives scene loads.</summary>
    public static SolverBot Attach(Runtime runtime, CryptstepGame game, ScriptedInput? input = null)
    {
        if (input is null)
        {
            input = new ScriptedInput();
            runtime.Input.Backend = input;
        }

        var o = new SceneObject(runtime, "Bot");
        runtime.DontDestroyOnLoad(o);
        return o.AddComponent(new SolverBot { game = game, input = input });
    }

    protected override void Update()
    {
        if (input is null || game is null || !input.IsFinished)
        {
            return;
        }

        if (Runtime.Find(Content.Scenes.FloorScene.FloorControllerName)?.GetComponent<MainGame>() is { } floorGame)
        {
            (_floorDriver ??= new FloorBotDriver(this, game)).Update(floorGame);
            return;
        }

        if (Main.instance is not { } main)
        {
            return;
        }

        var board = Runtime.Find(ObjectNames.BoardManager)?.GetComponent<BoardManager>();
        var character = board?.activeCharacter;
        // A new board is a new knight, or a new level (a restart may bring the board back faster than the bot looks).
        if (character.Exists() && (character != _character || main.level != _boardLevel) && character!.GetComponent<XOLVPlayerController>() is { } fresh)
        {
            NewBoard(character, fresh);
            _boardLevel = main.level;
        }

        if (Time.FrameCount < _busyUntil)
        {
            return;
        }

        if (Runtime.GetService<AdvertisingService>() is { Showing: not null })
        {
            TapCentre();
            return;
        }

        if (!main.GameStarted)
        {
            TapOn(floors ? ObjectNames.FloorsButton : ObjectNames.StartButton);
            return;
        }

        if (board is null)
        {
            return;
        }

        if (!character.Exists())
        {
            if (_character is not null)
            {
                if (!_goalReached)
                {
                    Deaths++;

                    // The last hit may take the knight away before the bot sees its lives drop; a fall is no hit.
                    if (!_falling)
                    {
                        Hits += _lastLives;
                    }
                }

                _character = null;
            }

            TapOn("RestartButton");
            return;
        }

        var player = character!.GetComponent<XOLVPlayerController>();
        if (player is null || _goalReached)
        {
            return;
        }

        if (player.lives < _lastLives)
        {
            Hits += _lastLives - player.lives;
        }

        _lastLives = player.lives;
        _falling = player.IsFalling;
        if (!player.activate || !player.idle || main.DoingSetup)
        {
            return;
        }

        if (player.parentGroundCollider?.SceneObject.CompareTag(XOLV.Tags.Goal) == true)
        {
            Goals++;
            _goalReached = true;
            return;
        }

        PlanAndStep(board, player);
    }

    private void NewBoard(SceneObject character, XOLVPlayerController player)
    {
        _character = character;
        _boardStartTime = Time.Time;
        _goalReached = false;
        _falling = false;
        _busyUntil = 0;
        _lastLives = player.lives;
        _replica = null;
        _timeline = null;
        _solver = null;
        _copy = null;
    }

    /// <summary>
    /// A new board that is not a level's (a floor): its age counts from <paramref name="builtAt"/> (game time),
    /// and <paramref name="copy"/> makes the copy the plans are made on, once the board lies where it is played.
    /// </summary>
    internal void BeginBoard(SceneObject character, XOLVPlayerController player, float builtAt, Func<BoardReplica> copy)
    {
        NewBoard(character, player);
        _boardStartTime = builtAt;
        _copy = copy;
    }

    /// <summary>A step or tap was asked for and is not done yet: look again later.</summary>
    internal bool IsBusy => Time.FrameCount < _busyUntil;

    internal void PlanAndStep(BoardManager? board, XOLVPlayerController player)
    {
        // The board's age in the copy's frames: the copy runs at a fixed 1/60 s, the played world at whatever the host gives.
        var age = (int)MathF.Round((Time.Time - _boardStartTime) / ReplicaFrameTime);
        if (_solver is null)
        {
            var profile = CharacterProfile.Of(player, ReplicaFrameTime);
            _stepFrames = profile.StepFrames;
            _replica = _copy?.Invoke() ?? BoardReplica.Of(game!, board!, ReplicaFrameTime);
            var replica = _replica;
            _timeline = TimelineRecorder.Record(replica.Runtime, replica.FrameTime, replica.Step, player.Transform.Position, profile);
            _solver = new BoardSolver(_timeline, profile) { SafetyMargin = 2, MaxWaitFrames = 60 * 8 };
        }

        var timeline = _timeline!;
        var at = player.Transform.Position;
        var here = timeline.Grid.CellOf(at);
        MarkEnemies(timeline, here, age);
        var doors = OpenDoors(timeline);
        var pots = SmashedPots(timeline);
        var platform = RiddenPlatform(timeline, player, age);
        var result = _solver.Solve(here, age, doors, pots, platform);
        if (!result.Solved && _solver.NoWait.Count > 0)
        {
            // Hemmed in by all the enemies might strike: plan round where they stand for the next second
            // only, and leave each move to the guard, rather than wait where they can close in.
            MarkEnemies(timeline, here, age, heldOnly: true);
            result = _solver.Solve(here, age, doors, pots, platform);
        }

        _forecast.Capture(Runtime, timeline, ReplicaFrameTime, doors, pots);
        if (_forecast.Any && platform < 0)
        {
            // The plan knows the tiles, not the enemies: its move is taken only when the enemies, run forward, leave room for it.
            var planned = result.Solved && result.Steps.Count > 0 && result.Steps[0].StartFrame <= age + 1 ? result.Steps[0].Direction : StepDirection.Wait;
            var move = Guard(timeline, player, here, age, planned, doors, pots);
            if (move != planned)
            {
                if (move == StepDirection.Wait)
                {
                    LastPlan = "waiting for an enemy to move on";
                    _busyUntil = Time.FrameCount + GuardLookFrames;
                    return;
                }

                LastPlan = $"out of an enemy's way: {move}";
                input!.KeyStroke(input.Frame, KeyFor(player, move), KeyHoldFrames);
                Steps++;
                _busyUntil = Time.FrameCount + StepStartFrames;
                return;
            }
        }

        LastPlan = result.Summary;
        if (!result.Solved || result.Steps.Count == 0)
        {
            Unsolved++;
            _busyUntil = Time.FrameCount + (_forecast.Any ? GuardLookFrames : 30);
            return;
        }

        var next = result.Steps[0];
        if (next.StartFrame > age + LongWaitFrames && !_waitedLong)
        {
            // A long wait is the copy of the board being out of step, more often than the board asking for it:
            // make a fresh copy and plan again before settling in to wait.
            _waitedLong = true;
            _solver = null;
            _busyUntil = Time.FrameCount + 1;
            return;
        }

        if (next.StartFrame <= age + 1)
        {
            _waitedLong = false;
        }

        if (next.StartFrame > age + 1)
        {
            // Not yet: look again when the plan means to move, or soon when enemies are about.
            _busyUntil = Time.FrameCount + Math.Min(next.StartFrame - age - 1, _forecast.Any ? GuardLookFrames : 30);
            return;
        }

        input!.KeyStroke(input.Frame, KeyFor(player, next.Direction), KeyHoldFrames);
        Steps++;
        _busyUntil = Time.FrameCount + StepStartFrames;
    }

    /// <summary>
    /// Tells the solver where the enemies are and what they can strike, for the next second: the block of
    /// cells round each enemy (3 × 3, 5 × 5 round a boss, whose sweep is wide), a shooter's lines of fire in
    /// all four directions as far as its bolts fly, and the cells ahead of every bolt in flight. A strike
    /// winds up for half a second, so these are the cells a step could still be caught on. Returns true
    /// when the knight's own cell is among them. With <paramref name="heldOnly"/> only the cells the enemies
    /// hold are marked, for the next second.
    /// </summary>
    private bool MarkEnemies(BoardTimeline timeline, GridCell here, int age, bool heldOnly = false)
    {
        var avoid = _solver!.Avoid;
        var noWait = _solver.NoWait;
        avoid.Clear();
        noWait.Clear();
        var span = (age, age + EnemyReachFrames);
        foreach (var enemy in Runtime.FindComponents<XOLVAIController>())
        {
            // The cell an enemy holds is taken until it leaves: plan round it (or wait for it) rather than into it.
            var cell = timeline.Grid.CellOf(enemy.Transform.Position);
            var held = (age, age + (heldOnly ? EnemyReachFrames : EnemyHoldFrames));
            avoid[cell] = held;
            if (enemy.targetGroundCollider is { } target)
            {
                avoid[timeline.Grid.CellOf(target.Transform.Position)] = held;
            }

            if (heldOnly)
            {
                continue;
            }

            // Round a boss (it sweeps three cells wide as it strikes) the ring next to it is kept out of and
            // the ring beyond may only be crossed; round any other enemy the four cells it can strike next.
            var boss = enemy.lives > 1;
            var reach = boss ? 2 : 1;
            for (var dx = -reach; dx <= reach; dx++)
            {
                for (var dz = -reach; dz <= reach; dz++)
                {
                    var near = new GridCell(cell.X + dx, cell.Z + dz);
                    if (boss && Math.Abs(dx) <= 1 && Math.Abs(dz) <= 1)
                    {
                        avoid.TryAdd(near, span);
                    }
                    else if (Math.Abs(dx) + Math.Abs(dz) <= reach + (boss ? 1 : 0))
                    {
                        noWait.TryAdd(near, span);
                    }
                }
            }

            // The cell its blade is over is the one it strikes once it has wound up: kept out of, not crossed.
            if (enemy.SceneObject.GetComponent<Cryptstep.Content.Enemies.EnemyStrike>() is { blade: { } blade })
            {
                avoid.TryAdd(timeline.Grid.CellOf(blade.WorldCenter), span);
            }

            // A shooter turns as it steps and fires at once when it faces the knight: its lines of fire
            // in every direction are kept out of, not only crossed.
            if (enemy.SceneObject.GetComponent<Slime>() is { } slime)
            {
                // From where it stands and from the cell it is stepping to.
                var range = Math.Max(slime.bulletRange, slime.attackTileRange) + 1;
                MarkLines(timeline, avoid, cell, range, span);
                if (enemy.targetGroundCollider is { } next)
                {
                    MarkLines(timeline, avoid, timeline.Grid.CellOf(next.Transform.Position), range, span);
                }
            }
        }

        foreach (var bullet in Runtime.FindComponents<Bullet>())
        {
            // A bolt the copy flies too (a shooter's) is in the timeline already; only those it lacks (a slime's) are marked.
            var at = timeline.Grid.CellOf(bullet.Transform.Position);
            if (!timeline.IsSafe(at, age - 3, age + 3))
            {
                continue;
            }

            var ahead = StepDirections.Of((int)MathF.Round(bullet.Transform.Forward.X), (int)MathF.Round(bullet.Transform.Forward.Z));
            for (var i = 0; i < 4; i++)
            {
                avoid[at] = (age, age + 30);
                at = at.Step(ahead);
            }
        }

        var threatened = noWait.ContainsKey(here) || avoid.ContainsKey(here);
        avoid.Remove(here);
        noWait.Remove(here);
        return threatened;
    }

    /// <summary>Marks a shooter's four lines of fire from <paramref name="from"/>, each up to a wall or door.</summary>
    private static void MarkLines(BoardTimeline timeline, Dictionary<GridCell, (int From, int To)> avoid, GridCell from, int range, (int, int) span)
    {
        foreach (var move in StepDirections.Moves)
        {
            var at = from;
            for (var i = 0; i < range; i++)
            {
                at = at.Step(move);
                if (timeline.Cell(at) is { Kind: CellKind.Wall or CellKind.Door })
                {
                    break;
                }

                avoid[at] = span;
            }
        }
    }

    /// <summary>
    /// The move to make now among waiting and the four steps, judged by running the enemies forward
    /// (<see cref="EnemyForecast"/>): a move is safe when two more moves after it (each a step or a short
    /// wait) keep the knight unhit by everything that starts before it could look again, and the more such
    /// pairs it leaves, the more room it leaves. The plan's move when it is safe with room enough (twice as
    /// much for a wait, which lets the enemies come on; none needed when only the board's hazards limit it);
    /// a safe wait with less gives way only to a safe step with twice its room; else the safe move with the
    /// most room (waiting first, then the plan's, then the one furthest from the enemies); else the move
    /// whose hit comes last.
    /// </summary>
    private StepDirection Guard(BoardTimeline timeline, XOLVPlayerController player, GridCell here, int age, StepDirection planned, uint doors, uint pots)
    {
        var fwd = player.Transform.Forward;
        var facing = StepDirections.Of((int)MathF.Round(fwd.X), (int)MathF.Round(fwd.Z));
        var best = StepDirection.Wait;
        var bestHit = -1;
        var bestFree = -1;
        var bestRoom = -1;
        var waitFree = -1;
        foreach (var first in GuardMoves)
        {
            if (!CanMove(timeline, here, first, age + KeyLagFrames, doors, pots, first == planned))
            {
                continue;
            }

            var (hit, free, struck) = LastHit(timeline, here, facing, age, first, doors, pots);
            // Room is what the enemies leave: a move whose every way on that the board allows stays unhit
            // (a dead end behind timed spikes, say) is the plan's to judge, however few those ways are.
            if (first == planned && hit == int.MaxValue && (free >= RoomEnough || struck == 0))
            {
                // Waiting lets the enemies close in: with little room left it is weighed against the steps.
                if (planned != StepDirection.Wait || free >= RoomEnough * 2 || struck == 0)
                {
                    return planned;
                }

                waitFree = free;
            }

            var room = first == StepDirection.Wait ? 1000 : first == planned ? 999 : _forecast.Distance(here.Step(first));
            if (hit > bestHit || (hit == bestHit && (free > bestFree || (free == bestFree && room > bestRoom))))
            {
                best = first;
                bestHit = hit;
                bestFree = free;
                bestRoom = room;
            }
        }

        // The plan's wait gives way only to a safe step with at least twice its room.
        return waitFree >= 0 && (bestHit < int.MaxValue || bestFree < waitFree * 2) ? StepDirection.Wait : best;
    }

    /// <summary>
    /// The latest first hit over every two moves that may follow <paramref name="first"/> (<see cref="int.MaxValue"/>
    /// when some pair keeps the knight unhit), how many pairs do, and how many the enemies take away (struck, or
    /// barred by a cell an enemy holds).
    /// </summary>
    private (int Hit, int Free, int Struck) LastHit(BoardTimeline timeline, GridCell here, StepDirection facing, int age, StepDirection first, uint doors, uint pots)
    {
        var k = _stepFrames;
        var secondAt = KeyLagFrames + MoveFrames(first) + KeyLagFrames;
        var one = here.Step(first);
        var latest = -1;
        var free = 0;
        var struck = 0;
        foreach (var second in GuardMoves)
        {
            if (!CanMove(timeline, one, second, age + secondAt, doors, pots, false))
            {
                struck += IsBarred(one, second) ? 1 : 0;
                continue;
            }

            var thirdAt = secondAt + MoveFrames(second) + KeyLagFrames;
            var two = one.Step(second);
            foreach (var third in GuardMoves)
            {
                if (!CanMove(timeline, two, third, age + thirdAt, doors, pots, false))
                {
                    struck += IsBarred(two, third) ? 1 : 0;
                    continue;
                }

                var countUntil = thirdAt + MoveFrames(third) + GuardReactFrames;
                var path = new KnightPath(here, facing, k, KeyLagFrames, first, secondAt, second, thirdAt, third);
                var hit = _forecast.FirstHit(path, countUntil, countUntil + GuardHorizonFrames);
                latest = Math.Max(latest, hit);
                free += hit == int.MaxValue ? 1 : 0;
                struck += hit == int.MaxValue ? 0 : 1;
            }
        }

        return (latest, free, struck);
    }

    /// <summary>Whether an enemy holds, or is about to take, the cell <paramref name="move"/> goes to from <paramref name="from"/>.</summary>
    private bool IsBarred(GridCell from, StepDirection move) =>
        move != StepDirection.Wait && (_forecast.IsHeld(from.Step(move)) || _forecast.IsContested(from.Step(move)));

    /// <summary>Frames a move lasts in a forecast: a step's, or a wait's until the next look.</summary>
    private int MoveFrames(StepDirection move) => move == StepDirection.Wait ? GuardLookFrames : _stepFrames;

    /// <summary>Waiting a moment where the knight stands clear of the board's hazards, or a step (see <see cref="CanStep"/>).</summary>
    private bool CanMove(BoardTimeline timeline, GridCell from, StepDirection move, int start, uint doors, uint pots, bool planned) =>
        move == StepDirection.Wait ? timeline.IsSafe(from, start - KeyLagFrames, start + GuardLookFrames + KeyLagFrames) : CanStep(timeline, from, move, start, _stepFrames, doors, pots, planned);

    /// <summary>Whether a step from <paramref name="from"/> starting in frame <paramref name="start"/> lands on plain ground no enemy holds, clear of the board's hazards (the plan's own step is trusted to the plan).</summary>
    private bool CanStep(BoardTimeline timeline, GridCell from, StepDirection move, int start, int k, uint doors, uint pots, bool planned)
    {
        var to = from.Step(move);
        if (_forecast.IsHeld(to) || _forecast.IsContested(to))
        {
            return false;
        }

        if (planned)
        {
            return true;
        }

        var ground = timeline.Cell(to) is { } cell && cell.Reaction is GroundReaction.None or GroundReaction.Button or GroundReaction.Goal && cell.Kind switch
        {
            CellKind.Ground => true,
            CellKind.Door => (doors & (1u << (cell.Index & 31))) != 0 && cell.HasGround,
            CellKind.Pot => (pots & (1u << (cell.Index & 31))) != 0 && cell.HasGround,
            _ => false,
        };
        return ground && timeline.IsSafe(from, start - 2, start + (k / 2) + 2) && timeline.IsSafe(to, start - 2, start + k + 2);
    }

    /// <summary>The copy's platform the knight rides (the one nearest it now), or −1 on solid ground.</summary>
    private static int RiddenPlatform(BoardTimeline timeline, XOLVPlayerController player, int age)
    {
        // On a platform when the knight's parent is one, or when it stands where the board has no ground
        // (the cell it holds, and so its parent, may still be the one it came from).
        var at = player.Transform.Position;
        var onPlatform = player.Transform.Parent?.SceneObject.CompareTag(XOLV.Tags.MovingPlatform) == true
            || timeline.Cell(timeline.Grid.CellOf(at)) is null or { HasGround: false };
        if (!onPlatform || timeline.Platforms.Count == 0 || !timeline.EnsureRecorded(age))
        {
            return -1;
        }

        var best = -1;
        var nearest = float.MaxValue;
        foreach (var track in timeline.Platforms)
        {
            var p = track.PositionAt(age);
            var d = ((p.X - at.X) * (p.X - at.X)) + ((p.Z - at.Z) * (p.Z - at.Z));
            if (d < nearest)
            {
                nearest = d;
                best = track.Index;
            }
        }

        return nearest < 2.5f * 2.5f ? best : -1;
    }

    /// <summary>The doors of the timeline that no longer stand in the played world (bit i = door i).</summary>
    private uint OpenDoors(BoardTimeline timeline) => Cleared(timeline, CellKind.Door);

    private uint SmashedPots(BoardTimeline timeline) => Cleared(timeline, CellKind.Pot);

    private uint Cleared(BoardTimeline timeline, CellKind kind)
    {
        var bits = 0u;
        foreach (var cell in timeline.Cells)
        {
            if (cell.Kind != kind || cell.Index is < 0 or >= 32)
            {
                continue;
            }

            var at = timeline.Grid.StandPoint(cell.Place) + new Vector3(0f, 1f, 0f);
            Runtime.Physics.OverlapBox(at, new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Identity, XOLV.Layers.BarrierMask, _hits);
            if (_hits.Count == 0)
            {
                bits |= 1u << cell.Index;
            }
        }

        return bits;
    }

    /// <summary>The key for a world-axis step of the plan or the guard, in the axes of the pattern the knight stands in.</summary>
    private Key KeyFor(XOLVPlayerController player, StepDirection direction)
    {
        var (h, v) = PatternAxes.ToPattern(player, direction);
        return StepKeys.For(Runtime, player, h, v) ?? Key.Space;
    }

    internal bool TapOn(string name)
    {
        if (Runtime.Find(name) is not { } target)
        {
            _busyUntil = Time.FrameCount + 10;
            return false;
        }

        var p = target.Transform.Position;
        if (p.Y < 0f || p.Y > Runtime.Screen.Height || p.X < 0f || p.X > Runtime.Screen.Width)
        {
            _busyUntil = Time.FrameCount + 10;
            return false;
        }

        input!.Tap(input.Frame, new Vector2(p.X, p.Y));
        _busyUntil = Time.FrameCount + 20;
        return true;
    }

    private void TapCentre()
    {
        input!.Tap(input.Frame, new Vector2(Runtime.Screen.Width * 0.5f, Runtime.Screen.Height * 0.5f));
        _busyUntil = Time.FrameCount + 20;
    }
}
