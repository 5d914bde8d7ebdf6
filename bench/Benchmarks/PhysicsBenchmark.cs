/*
 * Times line casts and physics steps on a generated board and prints the medians. Run builds the
 * board once, then measures casts, then steps, all on the one runtime held in a field. The order
 * matters: casts at rest must come before anything moves, and the step measurement starts from
 * wherever the casts in motion left the bullets, stands and characters. Motion comes from Move,
 * which is called outside the timed spans, and contacts come back through the ContactCounter
 * behaviours. Loops start at a negative index, and those first passes warm up without being
 * recorded.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Physics;

namespace Cryptstep.Benchmarks;

/// <summary>
/// A board like a long level: 9 tiles across, a ground cell on every tile, walls down both sides, pots,
/// spikes and coins, axes turning on their stands, bullets flying across, characters stepping from tile to
/// tile. 2,000 box colliders, 300 of them triggers. Measures the game's kinds of line casts and one physics
/// step (contacts included) with the board in motion.
/// </summary>
internal sealed class PhysicsBenchmark : IBenchmark
{
    private const float Tile = 4f;
    private const int Columns = 9;
    /// <summary>
    /// Chosen with the collider total in mind: 154 rows give 1,386 ground boxes and 308 walls,
    /// 1,694 in all, which leaves 6 pots to reach 1,700 solids. At 155 rows ground and walls alone
    /// come to 1,705, so no pots would be made and the total would pass 2,000.
    /// </summary>
    private const int Rows = 154;
    private const int GroundLayer = 8;
    private const int BarrierLayer = 9;
    private const int HazardLayer = 10;
    private const int CharacterLayer = 11;
    private const int BulletLayer = 12;
    private const int Bullets = 60;
    private const int Axes = 60;
    private const int Characters = 40;
    private const int StaticTriggers = 140;

    /// <summary>
    /// The two masks cover only ground, walls and pots, none of which Move touches.
    /// </summary>
    private static readonly LayerMask GroundMask = LayerMask.FromLayers(GroundLayer);
    private static readonly LayerMask BarrierMask = LayerMask.FromLayers(BarrierLayer);

    /// <summary>
    /// The fixed seed repeats the same board and motion on each start with the same options.
    /// Building and moving draw from this one sequence, so an added or removed draw shifts each
    /// later position.
    /// </summary>
    private readonly Random _random = new(20240611);
    private readonly List<Transform> _bullets = [];
    /// <summary>
    /// Units per second along X, matched by index to the bullet list, so both must be filled
    /// together.
    /// </summary>
    private readonly List<float> _bulletSpeeds = [];
    private readonly List<Transform> _stands = [];
    private readonly List<Transform> _characters = [];
    private readonly List<ContactCounter> _counters = [];
    private Runtime _runtime = null!;
    private int _colliders;
    private int _triggers;

    public string Name => "physics";

    public string Summary => "line casts and physics steps on a 2,000-collider board (--steps N, --runs N)";

    public int Run(IReadOnlyList<string> args)
    {
        // Option returns its fallback for zero, negative or unreadable values, so both counts are
        // at least 1 and the averages never divide by zero.
        var steps = Measure.Option(args, "--steps", 500);
        var runs = Measure.Option(args, "--runs", 50);
        BuildBoard();
        Console.WriteLine(
            $"physics: {_colliders} box colliders ({_triggers} triggers; {Bullets} bullets, {Axes} axes and {Characters} characters move), " +
            $"{Columns} x {Rows} tiles, grid cell {PhysicsWorld.CellSize} units");
        MeasureCasts(runs);
        MeasureSteps(steps);
        return 0;
    }

    /// <summary>
    /// Adds to the lists and counts without clearing them, so one instance serves one Run. Solids
    /// must come before triggers, because the pot loop stops on the running collider count.
    /// </summary>
    private void BuildBoard()
    {
        _runtime = new Runtime();
        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                Box("Ground", TileCenter(column, row), new Vector3(Tile, 1f, Tile), GroundLayer, false);
            }

            Box("Wall", TileCenter(-1, row) + new Vector3(0f, 2f, 0f), new Vector3(Tile, 3f, Tile), BarrierLayer, false);
            Box("Wall", TileCenter(Columns, row) + new Vector3(0f, 2f, 0f), new Vector3(Tile, 3f, Tile), BarrierLayer, false);
        }

        // Pots up to 1,700 solid colliders.
        while (_colliders < 2000 - Bullets - Axes - Characters - StaticTriggers)
        {
            Box("Pot", RandomTile() + new Vector3(0f, 1.5f, 0f), new Vector3(2f, 2f, 2f), BarrierLayer, false);
        }

        for (var i = 0; i < StaticTriggers; i++)
        {
            // One in four is a coin: 35 coins and 105 spikes out of 140.
            var coin = i % 4 == 0;
            Box(coin ? "Coin" : "Spikes", RandomTile() + new Vector3(0f, coin ? 2f : 1f, 0f), coin ? new Vector3(1f) : new Vector3(3f, 1f, 3f), HazardLayer, true);
        }

        for (var i = 0; i < Axes; i++)
        {
            var stand = new SceneObject(_runtime, "AxeStand");
            stand.Transform.Position = RandomTile() + new Vector3(0f, 1f, 0f);
            // Tips the stand so that its local Y axis lies flat. The blade's 1.2 offset along that
            // axis then becomes the radius of the circle it sweeps.
            stand.Transform.Rotation = MathX.Euler(-90f, 0f, 0f);
            _stands.Add(stand.Transform);
            var blade = Box("AxeBlade", Vector3.Zero, new Vector3(0.3f, 1.2f, 1.6f), HazardLayer, true);
            // The blade moves only through its parent: Move turns the stand and never writes to
            // the blade, so physics has to notice colliders moved by an ancestor.
            blade.Transform.SetParent(stand.Transform, false);
            blade.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.5f);
        }

        for (var i = 0; i < Bullets; i++)
        {
            var bullet = Box("Bullet", RandomTile() + new Vector3(0f, 2f, 0f), new Vector3(0.5f), BulletLayer, true);
            _bullets.Add(bullet.Transform);
            _bulletSpeeds.Add(i % 2 == 0 ? 4f : -4f);
            _counters.Add(bullet.SceneObject.AddComponent(new ContactCounter()));
        }

        for (var i = 0; i < Characters; i++)
        {
            var character = Box("Character", RandomTile() + new Vector3(0f, 2f, 0f), new Vector3(2f), CharacterLayer, true);
            _characters.Add(character.Transform);
            _counters.Add(character.SceneObject.AddComponent(new ContactCounter()));
        }

        // Settle: the first step reports everything that starts out touching.
        _runtime.Frame(0.02f);
    }

    /// <summary>
    /// Creates each collider of the board, so the two counts stay equal to what exists and can
    /// drive the pot loop and the printed totals.
    /// </summary>
    private BoxCollider Box(string name, Vector3 position, Vector3 size, int layer, bool trigger)
    {
        var o = new SceneObject(_runtime, name) { Layer = layer };
        o.Transform.Position = position;
        _colliders++;
        if (trigger)
        {
            _triggers++;
        }

        return o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
    }

    /// <summary>
    /// Rows run towards negative Z. Columns -1 and 9 are valid arguments and give the wall lines at
    /// X = -4 and X = 36.
    /// </summary>
    private static Vector3 TileCenter(int column, int row) => new(column * Tile, 0f, -row * Tile);

    private Vector3 RandomTile() => TileCenter(_random.Next(Columns), _random.Next(Rows));

    private void MeasureCasts(int runs)
    {
        // The game's casts: a character's one-unit ground cast, its four-unit barrier cast before a step,
        // and a ranged enemy's line of fire down a row.
        const int count = 1000;
        var starts = new Vector3[count];
        var ends = new Vector3[count];
        var masks = new LayerMask[count];
        for (var i = 0; i < count; i++)
        {
            var at = RandomTile() + new Vector3(0f, 2f, 0f);
            // Splits each 20 casts into 9 on the ground, 9 short barrier casts and 2 long ones,
            // which gives the 450, 450 and 100 that the printed text states as fixed words.
            var kind = i % 20;
            if (kind < 9)
            {
                // Runs from y = 1 to y = 0, so it crosses the top of the ground box at y = 0.5.
                starts[i] = at + new Vector3(0f, -1f, 0f);
                ends[i] = at + new Vector3(0f, -2f, 0f);
                masks[i] = GroundMask;
            }
            else
            {
                // 20 is a multiple of 4, so the kind also fixes the direction: kinds 18 and 19
                // always give +Z and -Z, and the long casts run along the board's length.
                var direction = (i % 4) switch
                {
                    0 => Vector3.UnitX,
                    1 => -Vector3.UnitX,
                    2 => Vector3.UnitZ,
                    _ => -Vector3.UnitZ,
                };
                starts[i] = at;
                ends[i] = at + (direction * (kind < 18 ? Tile : 5f * Tile));
                masks[i] = BarrierMask;
            }
        }

        var resting = TimeCasts(starts, ends, masks, runs, false, out var hits);
        Console.WriteLine(
            $"line casts, board at rest: {count} casts take {resting:F1} µs in all, {resting / count:F3} µs each (median of {runs} runs); " +
            $"450 ground casts of 1 unit, 450 barrier casts of 4 units, 100 of 20 units; {hits} hit");
        // Nothing on the masked layers has moved, so this hit count should equal the one at rest;
        // only the time should differ.
        var moving = TimeCasts(starts, ends, masks, runs, true, out hits);
        Console.WriteLine(
            $"line casts, board in motion: {count} casts take {moving:F1} µs in all, {moving / count:F3} µs each " +
            $"(a physics step of motion before each run, so {Bullets + Axes}+ recently moved colliders are checked before every cast); {hits} hit");
    }

    /// <summary>Median microseconds of one pass over all the casts.</summary>
    private double TimeCasts(Vector3[] starts, Vector3[] ends, LayerMask[] masks, int runs, bool moving, out int hits)
    {
        var world = _runtime.Physics;
        var service = (IRuntimeService)world;
        var samples = new List<double>();
        hits = 0;
        // Runs -5 to -1 warm up and are not sampled.
        for (var run = -5; run < runs; run++)
        {
            if (moving)
            {
                Move(run);
                service.PhysicsStep();
            }

            // Reset on each pass, so the caller gets the hits of the last pass, not a sum.
            hits = 0;
            var from = Measure.Now();
            for (var i = 0; i < starts.Length; i++)
            {
                if (world.Linecast(starts[i], ends[i], masks[i], out _))
                {
                    hits++;
                }
            }

            var to = Measure.Now();
            if (run >= 0)
            {
                samples.Add(Measure.Microseconds(from, to));
            }
        }

        return Measure.Median(samples);
    }

    private void MeasureSteps(int steps)
    {
        var service = (IRuntimeService)_runtime.Physics;
        var stepSamples = new List<double>(steps);
        var frameSamples = new List<double>(steps);
        var contactsBefore = TotalContacts();
        long allocated = 0;
        // Twice the step count, because even and odd turns feed separate sample lists: 500 steps
        // make 1,000 turns, 500 in each list.
        for (var step = -50; step < 2 * steps; step++)
        {
            if (step == 0)
            {
                // Taken again here to drop the contacts of the 50 warm-up turns.
                contactsBefore = TotalContacts();
            }

            Move(step);
            // Read after Move and before the clock starts, so neither the motion's allocations nor
            // this call's time enters the figures.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var from = Measure.Now();
            // Characters step on turns divisible by 10, which are all even, so their moves fall
            // only in this branch's samples. Keep that in mind when comparing the two medians.
            if (step % 2 == 0)
            {
                // The step on its own: it finds the moved colliders and their contacts.
                service.PhysicsStep();
            }
            else
            {
                // As in a frame: the frame start catches up with what moved since, then the step runs.
                service.BeginFrame();
                service.PhysicsStep();
            }

            var to = Measure.Now();
            var after = GC.GetAllocatedBytesForCurrentThread();
            if (step >= 0)
            {
                (step % 2 == 0 ? stepSamples : frameSamples).Add(Measure.Microseconds(from, to));
                // Sums both kinds of turn, hence the division by twice the steps when printed.
                allocated += after - bytes;
            }
        }

        var contacts = TotalContacts() - contactsBefore;
        Console.WriteLine(
            $"physics step: median {Measure.Median(stepSamples):F1} µs, 90th percentile {Measure.Quantile(stepSamples, 0.9):F1} µs, " +
            $"slowest {Measure.Quantile(stepSamples, 1):F1} µs over {steps} steps, with {Bullets + Axes} colliders moving every step " +
            $"and a character stepping every 10; {(double)contacts / (2 * steps):F2} contact notices a step");
        Console.WriteLine(
            $"frame start + step: median {Measure.Median(frameSamples):F1} µs over {steps} frames; " +
            $"{allocated / (2.0 * steps):F1} bytes allocated a step (contact handlers included)");
    }

    /// <summary>One physics step of motion: bullets fly across the board and wrap, stands turn, a character steps now and then.</summary>
    private void Move(int step)
    {
        const float dt = 0.02f;
        for (var i = 0; i < _bullets.Count; i++)
        {
            var t = _bullets[i];
            // 4 units a second for 0.02 s is 0.08 units a step, so a bullet needs about 500 steps
            // to cross the 40 units between the wrap points.
            var p = t.Position + new Vector3(_bulletSpeeds[i] * dt, 0f, 0f);
            if (p.X > Columns * Tile)
            {
                p.X = -Tile;
            }
            else if (p.X < -Tile)
            {
                p.X = Columns * Tile;
            }

            t.Position = p;
        }

        // A quarter turn in 0.3 s.
        var turn = MathX.Euler(0f, 90f / 0.3f * dt, 0f);
        foreach (var stand in _stands)
        {
            // Turns 6 degrees a step. The turn stands on the left so that it acts about the
            // vertical axis after the stand's tilt; on the right it would spin about the tilted
            // axis.
            stand.LocalRotation = turn * stand.LocalRotation;
        }

        if (step % 10 == 0)
        {
            // Takes the characters in turn, one each 10 steps. The mask clears the sign bit, since
            // warm-up steps are negative and would give a negative index: step -50 gives -5, which
            // becomes 2147483643 and then index 3 of 40.
            var t = _characters[(step / 10 & int.MaxValue) % _characters.Count];
            // Each axis draws -1, 0 or 1 tile, so a character may move diagonally or stay where it
            // is.
            var p = t.Position + (new Vector3(_random.Next(3) - 1, 0f, _random.Next(3) - 1) * Tile);
            // Clamping to tile centres, X from 0 to 32 and Z from -612 to 0, keeps characters on
            // the board and off the wall columns.
            p.X = Math.Clamp(p.X, 0f, (Columns - 1) * Tile);
            p.Z = Math.Clamp(p.Z, -(Rows - 1) * Tile, 0f);
            t.Position = p;
        }
    }

    private int TotalContacts()
    {
        var total = 0;
        foreach (var counter in _counters)
        {
            total += counter.Count;
        }

        return total;
    }
}
