using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep;

/// <summary>
/// The state a pattern instance's own behaviours had when it was laid for the first time: every field that
/// the game's classes declare on the pattern's record and on each tile's components (the tile, its
/// companions), as the template's recipe left them and before <see cref="LevelTiles.Initialize"/> or play
/// changed any. Putting it back makes those behaviours exactly as the recipe made them: designer values,
/// starting phases, links between tiles, an empty visual slot (<see cref="LevelTiles.myPrefab"/>), and lists
/// with the contents they started with. Fields marked <see cref="KeptOnShelfAttribute"/> (caches the behaviour
/// checks itself) are left as they are. The visuals below the tiles are not part of it: they are the pool's,
/// and re-armed the way a visual taken from the pool is, by the tile's <see cref="LevelTiles.Initialize"/>.
/// </summary>
internal sealed class PatternRestorePoint
{
    private static readonly Dictionary<Type, Layout> Layouts = [];
    private static readonly Lock LayoutsLock = new();

    private readonly Behaviour[] _behaviours;
    private readonly bool[] _enabled;

    // Per behaviour: an unattached copy of it holding its recorded fields, and what its lists held.
    private readonly object[] _copies;
    private readonly Layout[] _layouts;
    private readonly object?[][] _lists;
    private readonly HashSet<SceneObject> _ownChildren;
    private readonly SceneObject[] _ownInOrder;

    private PatternRestorePoint(Template template, Behaviour[] behaviours, List<SceneObject> ownChildren)
    {
        Template = template;
        _behaviours = behaviours;
        _ownChildren = new HashSet<SceneObject>(ownChildren, ReferenceEqualityComparer.Instance);
        _ownInOrder = [.. ownChildren];
        Lifts = [.. behaviours.OfType<EnemySpawnPoint>()];
        Placements = [.. behaviours.OfType<EnemyPlacement>()];
        Revived = [.. behaviours.Where(b => b is not LevelTiles { StaysStartedOnShelf: true })];
        _enabled = new bool[behaviours.Length];
        _copies = new object[behaviours.Length];
        _layouts = new Layout[behaviours.Length];
        _lists = new object?[behaviours.Length][];
        for (var i = 0; i < behaviours.Length; i++)
        {
            var b = behaviours[i];
            var layout = LayoutOf(b.GetType());
            _layouts[i] = layout;
            _enabled[i] = b.Enabled;
            var copy = RuntimeHelpers.GetUninitializedObject(b.GetType());
            layout.Copy(b, copy);
            _copies[i] = copy;

            // A list is one object for the component's whole life: what it held is kept, not the list.
            var lists = new object?[layout.Lists.Length];
            for (var l = 0; l < lists.Length; l++)
            {
                lists[l] = layout.Lists[l].GetValue(b) is IList list ? ToArray(list) : null;
            }

            _lists[i] = lists;
        }
    }

    /// <summary>The template the pattern was made from.</summary>
    public Template Template { get; }

    /// <summary>The pattern's record and its tiles' behaviours, in the pattern's child order.</summary>
    public ReadOnlySpan<Behaviour> Behaviours => _behaviours;

    /// <summary>The spawn lifts among <see cref="Behaviours"/>.</summary>
    public EnemySpawnPoint[] Lifts { get; }

    /// <summary>The enemy placements among <see cref="Behaviours"/>, which make their enemies again when the pattern is laid again.</summary>
    public EnemyPlacement[] Placements { get; }

    /// <summary>The behaviours the shelf revives, in order: all but the plain tiles (<see cref="LevelTiles.StaysStartedOnShelf"/>).</summary>
    public Behaviour[] Revived { get; }

    /// <summary>How many of the root's children are the pattern's own.</summary>
    public int OwnChildCount => _ownChildren.Count;

    /// <summary>
    /// Records <paramref name="pattern"/> as it is now. Its own objects are the record's root, the tiles (the
    /// root's children with a <see cref="LevelTiles"/>) and the markers (children without components); the
    /// enemies it brings are not, and are made again whenever it is laid.
    /// </summary>
    public static PatternRestorePoint Take(SceneObject pattern, Template template)
    {
        var behaviours = new List<Behaviour>();
        var own = new List<SceneObject>();
        AddBehaviours(pattern, behaviours);
        var root = pattern.Transform;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i).SceneObject;
            if (child.GetComponent<LevelTiles>() is not null)
            {
                own.Add(child);
                AddBehaviours(child, behaviours);
            }
            else if (child.Components.Count == 0 && child.Transform.ChildCount == 0)
            {
                own.Add(child);
            }
        }

        return new PatternRestorePoint(template, [.. behaviours], own);
    }

    /// <summary>Whether <paramref name="child"/>, a child of the pattern's root, is one of the pattern's own objects.</summary>
    public bool Owns(SceneObject child) => _ownChildren.Contains(child);

    /// <summary>
    /// As <see cref="Owns"/> for a walk over the root's children in order, <paramref name="next"/> starting at 0:
    /// the pattern's own children keep their order among themselves, so each is most often the one the walk
    /// expects next, which is a comparison, not a look-up.
    /// </summary>
    public bool OwnsInTurn(SceneObject child, ref int next)
    {
        if (next < _ownInOrder.Length && ReferenceEquals(_ownInOrder[next], child))
        {
            next++;
            return true;
        }

        return _ownChildren.Contains(child);
    }

    /// <summary>Puts every recorded field back as it was when the pattern was first laid.</summary>
    public void Restore()
    {
        for (var i = 0; i < _behaviours.Length; i++)
        {
            var b = _behaviours[i];
            var layout = _layouts[i];
            layout.Copy(_copies[i], b);
            var lists = _lists[i];
            for (var l = 0; l < lists.Length; l++)
            {
                var field = layout.Lists[l];
                if (lists[l] is not object?[] items)
                {
                    if (!field.IsInitOnly)
                    {
                        field.SetValue(b, null);
                    }
                }
                else if (field.GetValue(b) is IList list)
                {
                    list.Clear();
                    foreach (var item in items)
                    {
                        list.Add(item);
                    }
                }
            }

            b.Enabled = _enabled[i];
        }
    }

    /// <summary>
    /// Makes the compiled copies for <paramref name="types"/> now (a board's record and tile types, ahead of the first
    /// board: compiling them costs the first board laid tens of milliseconds otherwise); safe from any thread.
    /// Returns how many were made.
    /// </summary>
    public static int PrepareLayouts(IEnumerable<Type> types)
    {
        var made = 0;
        foreach (var type in types)
        {
            if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Behaviour).IsAssignableFrom(type))
            {
                continue;
            }

            lock (LayoutsLock)
            {
                if (Layouts.ContainsKey(type))
                {
                    continue;
                }
            }

            LayoutOf(type);
            made++;
        }

        return made;
    }

    private static void AddBehaviours(SceneObject o, List<Behaviour> into)
    {
        foreach (var c in o.Components)
        {
            if (c is Behaviour b)
            {
                into.Add(b);
            }
        }
    }

    private static object?[] ToArray(IList list)
    {
        var items = new object?[list.Count];
        list.CopyTo(items, 0);
        return items;
    }

    /// <summary>
    /// The fields the game's own classes declare on <paramref name="type"/>, down to the runtime's base
    /// classes (whose state the runtime keeps): a copy of the assignable ones compiled once per type (a
    /// board restores thousands of tiles at once), and the list fields, whose contents are restored instead.
    /// </summary>
    private static Layout LayoutOf(Type type)
    {
        lock (LayoutsLock)
        {
            if (Layouts.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var from = Expression.Parameter(typeof(object), "from");
            var to = Expression.Parameter(typeof(object), "to");
            var typedFrom = Expression.Variable(type, "source");
            var typedTo = Expression.Variable(type, "target");
            var steps = new List<Expression>
            {
                Expression.Assign(typedFrom, Expression.Convert(from, type)),
                Expression.Assign(typedTo, Expression.Convert(to, type)),
            };
            var lists = new List<FieldInfo>();
            var engine = typeof(Behaviour).Assembly;
            for (var t = type; t is not null && t.Assembly != engine; t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.IsDefined(typeof(KeptOnShelfAttribute), inherit: false))
                    {
                        continue;
                    }

                    if (typeof(IList).IsAssignableFrom(field.FieldType) && !field.FieldType.IsArray)
                    {
                        lists.Add(field);
                    }
                    else if (!field.IsInitOnly)
                    {
                        steps.Add(Expression.Assign(Expression.Field(typedTo, field), Expression.Field(typedFrom, field)));
                    }
                }
            }

            var copy = Expression.Lambda<Action<object, object>>(Expression.Block([typedFrom, typedTo], steps), from, to).Compile();
            var layout = new Layout(copy, [.. lists]);
            Layouts[type] = layout;
            return layout;
        }
    }

    /// <summary>How one behaviour type is recorded and restored.</summary>
    private sealed record Layout(Action<object, object> Copy, FieldInfo[] Lists);
}
