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
/// are not in the plan; re-planning at every step is what steps round them.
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


    private readonly List<Engine.Physics.Collider> _hits = [];
    private SceneObject? _character;
    private BoardReplica? _replica;
    private BoardTimeline? _timeline;
    private BoardSolver? _solver;
    private float _boardStartTime;
    private int _boardLevel = -1;
    private bool _waitedLong;
    private bool _hereStruck;
    private bool _goalReached;
    private long _busyUntil;
    private int _lastLives;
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
            _replica = _copy?.Invoke() ?? BoardReplica.Of(game!, board!, ReplicaFrameTime);
            var replica = _replica;
            _timeline = TimelineRecorder.Record(replica.Runtime, replica.FrameTime, replica.Step, player.Transform.Position, profile);
            _solver = new BoardSolver(_timeline, profile) { SafetyMargin = 2, MaxWaitFrames = 60 * 8 };
        }

        var timeline = _timeline!;
        var at = player.Transform.Position;
        var here = timeline.Grid.CellOf(at);
        var threatened = MarkEnemies(timeline, here, age);
        var result = _solver.Solve(here, age, OpenDoors(timeline), SmashedPots(timeline), RiddenPlatform(timeline, player, age));
        // A hazard about to reach the knight's own cell is a threat too (the plan cannot start from there).
        threatened |= !timeline.IsSafe(here, age, age + 12);
        if (threatened && (!result.Solved || result.Steps.Count == 0 || result.Steps[0].StartFrame > age + 1) && Flee(timeline, player, here) is { } away)
        {
            // An enemy could strike the knight's cell: leave it now rather than wait for the plan.
            LastPlan = $"away from an enemy: {away}";
            input!.KeyStroke(input.Frame, KeyFor(player, away), KeyHoldFrames);
            Steps++;
            _busyUntil = Time.FrameCount + StepStartFrames;
            return;
        }

        LastPlan = result.Summary;
        if (!result.Solved || result.Steps.Count == 0)
        {
            Unsolved++;
            _busyUntil = Time.FrameCount + (_solver.NoWait.Count > 0 ? 6 : 30);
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
            _busyUntil = Time.FrameCount + Math.Min(next.StartFrame - age - 1, _solver.NoWait.Count > 0 ? 6 : 30);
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
    /// when the knight's own cell is among them.
    /// </summary>
    private bool MarkEnemies(BoardTimeline timeline, GridCell here, int age)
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
            var held = (age, age + EnemyHoldFrames);
            avoid[cell] = held;
            if (enemy.targetGroundCollider is { } target)
            {
                avoid[timeline.Grid.CellOf(target.Transform.Position)] = held;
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

        _hereStruck = avoid.ContainsKey(here);
        var threatened = noWait.ContainsKey(here) || _hereStruck;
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
    /// A step to a neighbouring cell with ground and no hazard soon, as far from the enemies as can be
    /// (out of their reach when possible); null when there is none.
    /// </summary>
    private StepDirection? Flee(BoardTimeline timeline, XOLVPlayerController player, GridCell here)
    {
        var soon = (int)MathF.Round((Time.Time - _boardStartTime) / ReplicaFrameTime) + 12;
        StepDirection? best = null;
        var bestScore = int.MinValue;
        var enemies = Runtime.FindComponents<XOLVAIController>();
        foreach (var move in StepDirections.Moves)
        {
            var next = here.Step(move);
            if (timeline.Cell(next) is not { Kind: CellKind.Ground, Reaction: not GroundReaction.ChangeDirection } || timeline.IsDangerous(next, soon))
            {
                continue;
            }

            var nearest = int.MaxValue;
            foreach (var enemy in enemies)
            {
                var e = timeline.Grid.CellOf(enemy.Transform.Position);
                nearest = Math.Min(nearest, Math.Abs(e.X - next.X) + Math.Abs(e.Z - next.Z));
            }

            // Out of every enemy's reach is best, a cell that may only be crossed next, one it can strike last.
            var score = (_solver!.Avoid.ContainsKey(next) ? 0 : _solver.NoWait.ContainsKey(next) ? 100 : 200) + Math.Min(nearest, 50);
            if (score > bestScore)
            {
                bestScore = score;
                best = move;
            }
        }

        // Into a cell an enemy strikes only to leave one it strikes too; otherwise staying is the better risk.
        return bestScore < 100 && !_hereStruck ? null : best;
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

    private Key KeyFor(XOLVPlayerController player, StepDirection direction)
    {
        // The plan's steps are along the world's axes, the knight's along those of the pattern it stands in
        // (a floor's patterns are turned round).
        var space = player.Transform.Parent?.SceneObject.GetComponent<GroundCollider>()?.levelTile?.Transform.Parent;
        var local = space?.InverseTransformDirection(new Vector3(direction.Horizontal(), 0f, direction.Vertical())) ?? new Vector3(direction.Horizontal(), 0f, direction.Vertical());
        return StepKeys.For(Runtime, player, (int)MathF.Round(local.X), (int)MathF.Round(local.Z)) ?? Key.Space;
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
