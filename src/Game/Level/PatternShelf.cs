using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep;

/// <summary>
/// Whole pattern instances kept between boards, so that a level change mostly moves and re-arms objects
/// that exist already instead of building and destroying thousands of them. Owned by the object pool (see
/// <see cref="XOLVObjectPool.Patterns"/>), whose object survives scene loads; shelved patterns are inactive
/// children of it, each holding its tiles' visuals.
///
/// <para>The board records every pattern it lays fresh (<see cref="Record"/>). When it clears, it shelves
/// each one instead of destroying it (<see cref="ShelveAtEndOfFrame"/>), having switched its tiles' visuals
/// off as releasing them to the pool would have; at the end of the frame the pattern goes inactive (its behaviours'
/// disable notices run: doors go up, buttons off), everything in it that is not its own (its enemies, a
/// character standing on it) is destroyed as the pattern itself would have been and its cells are freed (as
/// the board's clear does), its record's and tiles' behaviours are revived (<see cref="Runtime.Revive"/>:
/// their timed calls end, and they wake, enable and start again next time; plain tiles stay started, see
/// <see cref="LevelTiles.StaysStartedOnShelf"/>) and their fields are put back
/// as the recipe made them (<see cref="PatternRestorePoint"/>). <see cref="Take"/> hands the one shelved last back for the same
/// template with its enemies made again, still inactive; the board places it and switches it on, and from
/// there it runs exactly the path of a fresh instance: its tiles wake, the board initialises them (each
/// takes its visual again: the one it kept, or one from the pool if a coin was taken or a pot broken), and
/// they start on the next frame.</para>
/// </summary>
public sealed class PatternShelf
{
    private readonly Transform _parent;
    private readonly ConditionalWeakTable<SceneObject, PatternRestorePoint> _points = [];
    private readonly Dictionary<Template, Stack<SceneObject>> _shelved = new(ReferenceEqualityComparer.Instance);
    private readonly List<XOLVCharacterController> _strays = [];
    private readonly List<Pending> _pending = [];

    // Enemies that lifts made ahead and never raised, by kind: inactive children of the shelf's object, as made and
    // woken, for the next lift that wants one. A board's lifts make their whole stock as it loads, and most of it
    // is still resting when the board is cleared.
    private readonly Dictionary<Template, Stack<SceneObject>> _resting = new(ReferenceEqualityComparer.Instance);

    // What the board's clear found in the patterns going onto the shelf at the end of this frame.
    private readonly List<XOLVCharacterController> _foundCharacters = [];
    private readonly List<GroundCollider> _foundCells = [];
    private readonly Action _shelvePending;

    internal PatternShelf(Transform parent)
    {
        _parent = parent;
        _shelvePending = ShelvePending;
    }

    /// <summary>
    /// Readies what recording a pattern compiles for each behaviour type (the pattern's record, every tile kind, the
    /// weapon stands), so that the first board laid does not stop for it. The window's code warm-up thread calls this
    /// while the window opens; it is safe from any thread, and a board laid before it is done compiles what it needs
    /// itself. Returns how many types were readied.
    /// </summary>
    public static int PrepareRecords()
    {
        var types = typeof(PatternShelf).Assembly.GetTypes()
            .Where(t => typeof(LevelTiles).IsAssignableFrom(t) || t == typeof(Pattern) || t == typeof(WeaponStand));
        return PatternRestorePoint.PrepareLayouts(types);
    }

    /// <summary>Patterns on the shelf now.</summary>
    public int Count { get; private set; }

    /// <summary>Resting enemies kept for lifts now.</summary>
    public int RestingCount { get; private set; }

    /// <summary>
    /// Keeps <paramref name="enemy"/>, made from <paramref name="kind"/> by a lift and never raised (inactive since it
    /// was made and woken), for the next lift that wants one: the shelf's lifts give back their stock this way.
    /// </summary>
    internal void KeepResting(Template kind, SceneObject enemy)
    {
        if (!enemy.Exists() || enemy.IsDestroyRequested || enemy.ActiveSelf)
        {
            return;
        }

        enemy.Transform.SetParent(_parent, false);
        if (!_resting.TryGetValue(kind, out var stack))
        {
            stack = new Stack<SceneObject>();
            _resting[kind] = stack;
        }

        stack.Push(enemy);
        RestingCount++;
    }

    /// <summary>A resting enemy of <paramref name="kind"/> kept earlier, as a root of the scene again and still inactive; null when none is kept.</summary>
    internal SceneObject? TakeResting(Template kind)
    {
        if (!_resting.TryGetValue(kind, out var stack))
        {
            return null;
        }

        while (stack.TryPop(out var enemy))
        {
            RestingCount--;
            if (enemy.Exists() && !enemy.IsDestroyRequested && !enemy.ActiveSelf && enemy.Transform.Parent == _parent)
            {
                enemy.Transform.SetParent(null, false);
                return enemy;
            }
        }

        return null;
    }

    /// <summary>Records a pattern just made from <paramref name="template"/>, before anything has run on it, so it can be shelved later.</summary>
    public void Record(SceneObject pattern, Template template) => _points.AddOrUpdate(pattern, PatternRestorePoint.Take(pattern, template));

    /// <summary>
    /// Takes a cleared pattern off the board and onto the shelf at the end of this frame, the moment its
    /// destroy would have taken it, so that the rest of the frame runs as it would with the pattern going;
    /// false (and nothing done) for one this shelf never recorded or that is going already, which the board
    /// then destroys as before.
    ///
    /// <para>The board tells what its clear's walk found in the pattern: every character (active or not) and its
    /// active ground cells, with the pattern's <see cref="Transform.Arrivals"/> then (null when it did not walk it).
    /// When nothing has joined the pattern since, the shelf takes those instead of walking the pattern again.</para>
    /// </summary>
    public bool ShelveAtEndOfFrame(SceneObject pattern, int? arrivals = null, ReadOnlySpan<XOLVCharacterController> characters = default, ReadOnlySpan<GroundCollider> cells = default)
    {
        if (!pattern.Exists() || pattern.IsDestroyRequested || !_points.TryGetValue(pattern, out _) || IsShelving(pattern))
        {
            return false;
        }

        if (_pending.Count == 0)
        {
            pattern.Runtime.RunAtEndOfFrame(_shelvePending);
        }

        var firstCharacter = _foundCharacters.Count;
        var firstCell = _foundCells.Count;
        _foundCharacters.AddRange(characters);
        _foundCells.AddRange(cells);
        _pending.Add(new Pending(pattern, arrivals, firstCharacter, _foundCharacters.Count, firstCell, _foundCells.Count));
        return true;
    }

    /// <summary>
    /// What this shelf recorded of <paramref name="pattern"/> when it was made (its own objects and their
    /// behaviours); false for a pattern it never recorded.
    /// </summary>
    internal bool TryGetRecord(SceneObject pattern, [NotNullWhen(true)] out PatternRestorePoint? point) => _points.TryGetValue(pattern, out point);

    /// <summary>Whether <paramref name="pattern"/> goes onto the shelf at the end of this frame.</summary>
    public bool IsShelving(SceneObject pattern)
    {
        foreach (var pending in _pending)
        {
            if (pending.Pattern == pattern)
            {
                return true;
            }
        }

        return false;
    }

    private void ShelvePending()
    {
        foreach (var pending in _pending)
        {
            Shelve(pending);
        }

        _pending.Clear();
        _foundCharacters.Clear();
        _foundCells.Clear();
    }

    /// <summary>Takes a pattern off the board and onto the shelf now; false (and nothing done) for one this shelf never recorded or that is going already.</summary>
    private bool Shelve(in Pending pending)
    {
        var pattern = pending.Pattern;
        if (!pattern.Exists() || pattern.IsDestroyRequested || !_points.TryGetValue(pattern, out var point))
        {
            return false;
        }

        var runtime = pattern.Runtime;

        // What is not the pattern's own goes as it would have gone with the pattern, destroyed in this frame's
        // destroys: every character in it (its enemies, the player if it stands there) and anything else put
        // under its root. Each leaves the pattern first, so that it is not switched off with it now. Its cells
        // are freed as the board's clear frees them.
        _strays.Clear();
        if (pending.Arrivals == pattern.Transform.Arrivals)
        {
            // Nothing joined it since the board's walk: what that found is all there is, less what has left it.
            // Its cells are freed again, for a character that landed after the clear.
            foreach (var character in CollectionsMarshal.AsSpan(_foundCharacters)[pending.Characters..pending.CharactersEnd])
            {
                if (!character.IsDestroyed && character.Transform.IsChildOf(pattern.Transform))
                {
                    _strays.Add(character);
                }
            }

            foreach (var cell in CollectionsMarshal.AsSpan(_foundCells)[pending.Cells..pending.CellsEnd])
            {
                cell.occupied = false;
            }
        }
        else
        {
            FindCharactersAndFreeCells(pattern, pattern.ActiveInHierarchy);
        }

        foreach (var character in _strays)
        {
            character.Transform.SetParent(null, true);
            runtime.Destroy(character.SceneObject);
        }

        _strays.Clear();
        var root = pattern.Transform;
        for (var i = root.ChildCount - 1; i >= 0 && root.ChildCount > point.OwnChildCount; i--)
        {
            var child = root.GetChild(i).SceneObject;
            if (!point.Owns(child))
            {
                child.Transform.SetParent(null, true);
                runtime.Destroy(child);
            }
        }

        // Its local placement goes along unchanged, as it came from the recipe: the board sets the position when it lays
        // it again, and a shelved pattern laid under a turned or scaled board then sits in it as a new one does.
        pattern.SetActive(false);
        pattern.Transform.SetParent(_parent, false);
        foreach (var lift in point.Lifts)
        {
            lift.ShelveStock(this);
        }

        foreach (var behaviour in point.Revived)
        {
            runtime.Revive(behaviour);
        }

        point.Restore();
        if (!_shelved.TryGetValue(point.Template, out var stack))
        {
            stack = new Stack<SceneObject>();
            _shelved[point.Template] = stack;
        }

        stack.Push(pattern);
        Count++;
        return true;
    }

    /// <summary>Collects every character below <paramref name="o"/>, active or not, and frees its active ground cells.</summary>
    private void FindCharactersAndFreeCells(SceneObject o, bool active)
    {
        active &= o.ActiveSelf;
        // Only behaviours are sought: the many objects holding only meshes and boxes are passed by.
        if (o.HasBehaviours)
        {
            foreach (var c in o.Components.AsSpan())
            {
                if (c.IsDestroyed)
                {
                    continue;
                }

                // Tiles, the most of a pattern, are passed first: they are neither characters nor cells.
                if (c is LevelTiles)
                {
                    continue;
                }

                if (c is GroundCollider cell)
                {
                    if (active)
                    {
                        cell.occupied = false;
                    }
                }
                else if (c is XOLVCharacterController character)
                {
                    _strays.Add(character);
                }
            }
        }

        foreach (var child in o.Transform.Children.AsSpan())
        {
            // Leaves holding only a mesh or a box, half of a pattern, are passed by without a call.
            var next = child.SceneObject;
            if (next.HasBehaviours || child.ChildCount > 0)
            {
                FindCharactersAndFreeCells(next, active);
            }
        }
    }

    /// <summary>A pattern going onto the shelf at the end of the frame, and where what the board found in it lies.</summary>
    private readonly record struct Pending(SceneObject Pattern, int? Arrivals, int Characters, int CharactersEnd, int Cells, int CellsEnd);

    /// <summary>
    /// The pattern of <paramref name="template"/> shelved last, its enemies made again, inactive and detached
    /// from the shelf; null when none is shelved. The caller places it and switches it on.
    /// </summary>
    public SceneObject? Take(Template template)
    {
        if (!_shelved.TryGetValue(template, out var stack))
        {
            return null;
        }

        while (stack.TryPop(out var pattern))
        {
            Count--;
            if (!pattern.Exists() || pattern.IsDestroyRequested || !_points.TryGetValue(pattern, out var point))
            {
                continue;
            }

            pattern.Transform.SetParent(null, false);
            foreach (var placement in point.Placements)
            {
                placement.PlaceAgain();
            }

            return pattern;
        }

        return null;
    }
}
