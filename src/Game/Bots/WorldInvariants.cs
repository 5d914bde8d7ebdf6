using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using XOLV;

namespace Cryptstep.Bots;

/// <summary>
/// What must hold on every frame of any run, whatever is pressed: no two characters on one cell, every
/// character on a cell unless it is stepping or falling, no position that is not a number, no bullet
/// astray off the board, object and pool counts within bounds, and no warning in the log. The soak and
/// the monkey check it after every frame; the first breach is kept with the frame it happened on.
/// The costly counts (every object, every pooled instance) run every <see cref="CountEvery"/> frames.
/// </summary>
public sealed class WorldInvariants
{
    /// <summary>More live objects than this is a leak: a long board has a few thousand.</summary>
    public const int MaxObjects = 40_000;

    /// <summary>More pooled instances than this is a leak: the pool only grows to the largest board.</summary>
    public const int MaxPooled = 20_000;

    /// <summary>A bullet further than this from the board's middle line, or this far above or below it, has escaped.</summary>
    public const float BulletReach = 60f;

    public const int CountEvery = 30;

    private readonly Dictionary<SceneObject, long> _firstSeen = [];
    private readonly Dictionary<SceneObject, XOLVCharacterController> _cells = [];
    private readonly int _warningsAtStart;
    private long _checks;

    public WorldInvariants(Runtime runtime)
    {
        Runtime = runtime;
        _warningsAtStart = runtime.Log.TroubleCount;
    }

    public Runtime Runtime { get; }

    /// <summary>The first breach, "frame N: what", or null while everything has held.</summary>
    public string? Breach { get; private set; }

    public int MostObjects { get; private set; }

    public int MostPooled { get; private set; }

    public int MostCharacters { get; private set; }

    /// <summary>Checks the world as it stands after a frame; false once a breach is found (the first is kept).</summary>
    public bool Check()
    {
        _checks++;
        var problem = Characters() ?? Warnings() ?? (_checks % CountEvery == 1 ? Counts() : null);
        if (problem is not null && Breach is null)
        {
            Breach = $"frame {Runtime.Time.FrameCount}: {problem}";
        }

        return Breach is null;
    }

    private string? Characters()
    {
        _cells.Clear();
        var characters = Runtime.FindComponents<XOLVCharacterController>();
        MostCharacters = Math.Max(MostCharacters, characters.Count);
        foreach (var c in characters)
        {
            var o = c.SceneObject;
            if (!IsFinite(c.Transform.Position))
            {
                return $"{o.Name} is at {c.Transform.Position}";
            }

            // A character's first frames place it: it is put on its marker and finds its ground at start-up.
            if (!_firstSeen.TryGetValue(o, out var first))
            {
                _firstSeen[o] = Runtime.Time.FrameCount;
                continue;
            }

            // A switched-off character is not in play: floor mode carries the player between floors that way.
            if (Runtime.Time.FrameCount - first < 3 || !c.idle || !c.activate)
            {
                continue;
            }

            var ground = c.Transform.Parent?.SceneObject;
            if (ground?.GetComponent<GroundCollider>() is null)
            {
                return $"{o.Name} stands idle at {c.Transform.Position} on no ground cell (parent {ground?.Name ?? "none"}), neither stepping nor falling";
            }

            if (_cells.TryGetValue(ground, out var other))
            {
                return $"{o.Name} and {other.SceneObject.Name} both stand on the cell {ground.Name} at {ground.Transform.Position}";
            }

            _cells[ground] = c;
        }

        if (_firstSeen.Count > 4 * (characters.Count + 16))
        {
            // Forget characters that are gone, so a long run's bookkeeping stays small.
            var gone = new List<SceneObject>();
            foreach (var (o, _) in _firstSeen)
            {
                if (!o.Exists())
                {
                    gone.Add(o);
                }
            }

            foreach (var o in gone)
            {
                _firstSeen.Remove(o);
            }
        }

        foreach (var bullet in Runtime.FindComponents<Bullet>())
        {
            var p = bullet.Transform.Position;
            if (!IsFinite(p) || MathF.Abs(p.X) > BulletReach || MathF.Abs(p.Y) > BulletReach)
            {
                return $"a bullet ({bullet.SceneObject.Name}) is astray at {p}";
            }
        }

        return null;
    }

    private string? Warnings()
    {
        if (Runtime.Log.TroubleCount == _warningsAtStart)
        {
            return null;
        }

        var entries = Runtime.Log.Entries;
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Level != LogLevel.Info)
            {
                return $"a warning was logged: {entries[i].Text}";
            }
        }

        return "a warning was logged";
    }

    private string? Counts()
    {
        var objects = 0;
        foreach (var root in Runtime.Roots)
        {
            var problem = CountTree(root.Transform, ref objects);
            if (problem is not null)
            {
                return problem;
            }
        }

        MostObjects = Math.Max(MostObjects, objects);
        if (objects > MaxObjects)
        {
            return $"{objects} objects are alive (at most {MaxObjects})";
        }

        if (XOLVObjectPool.instance is { } pool)
        {
            var pooled = 0;
            foreach (var (_, list) in pool.myPool)
            {
                pooled += list.Count;
            }

            MostPooled = Math.Max(MostPooled, pooled);
            if (pooled > MaxPooled)
            {
                return $"the pool holds {pooled} instances (at most {MaxPooled})";
            }
        }

        return null;
    }

    private static string? CountTree(Transform t, ref int count)
    {
        count++;
        if (!IsFinite(t.LocalPosition) || !IsFinite(t.LocalScale) || !float.IsFinite(t.LocalRotation.W))
        {
            return $"{t.SceneObject.Name} has a transform that is not a number ({t.LocalPosition}, {t.LocalRotation}, {t.LocalScale})";
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            if (CountTree(t.GetChild(i), ref count) is { } problem)
            {
                return problem;
            }
        }

        return null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
