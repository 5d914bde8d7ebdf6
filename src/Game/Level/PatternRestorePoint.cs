using System.Collections;
using System.Reflection;
using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep;

/// <summary>
/// The state a pattern instance's own behaviours had when it was laid for the first time: every field that
/// the game's classes declare on the pattern's record and on each tile's components (the tile, its
/// companions), as the template's recipe left them and before <see cref="LevelTiles.Initialize"/> or play
/// changed any. Putting it back makes those behaviours exactly as the recipe made them: designer values,
/// starting phases, links between tiles, an empty visual slot (<see cref="LevelTiles.myPrefab"/>), and lists
/// with the contents they started with. The visuals below the tiles are not part of it: they are the pool's,
/// and re-armed the way a visual taken from the pool is, by the tile's <see cref="LevelTiles.Initialize"/>.
/// </summary>
internal sealed class PatternRestorePoint
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = [];
    private static readonly Lock FieldsLock = new();

    private readonly Behaviour[] _behaviours;
    private readonly bool[] _enabled;
    private readonly object?[][] _values;
    private readonly FieldInfo[][] _fields;
    private readonly SceneObject[] _ownChildren;

    private PatternRestorePoint(Template template, Behaviour[] behaviours, SceneObject[] ownChildren)
    {
        Template = template;
        _behaviours = behaviours;
        _ownChildren = ownChildren;
        _enabled = new bool[behaviours.Length];
        _values = new object?[behaviours.Length][];
        _fields = new FieldInfo[behaviours.Length][];
        for (var i = 0; i < behaviours.Length; i++)
        {
            var b = behaviours[i];
            _enabled[i] = b.Enabled;
            var fields = FieldsOf(b.GetType());
            _fields[i] = fields;
            var values = new object?[fields.Length];
            for (var f = 0; f < fields.Length; f++)
            {
                var value = fields[f].GetValue(b);

                // A list is one object for the component's whole life: what it held is kept, not the list.
                values[f] = value is IList list and not Array ? new ListContents(ToArray(list)) : value;
            }

            _values[i] = values;
        }
    }

    /// <summary>The template the pattern was made from.</summary>
    public Template Template { get; }

    /// <summary>The pattern's record and its tiles' behaviours, in the pattern's child order.</summary>
    public ReadOnlySpan<Behaviour> Behaviours => _behaviours;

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

        return new PatternRestorePoint(template, [.. behaviours], [.. own]);
    }

    /// <summary>How many of the root's children are the pattern's own.</summary>
    public int OwnChildCount => _ownChildren.Length;

    /// <summary>Whether <paramref name="child"/>, a child of the pattern's root, is one of the pattern's own objects.</summary>
    public bool Owns(SceneObject child) => Array.IndexOf(_ownChildren, child) >= 0;

    /// <summary>Puts every recorded field back as it was when the pattern was first laid.</summary>
    public void Restore()
    {
        for (var i = 0; i < _behaviours.Length; i++)
        {
            var b = _behaviours[i];
            var fields = _fields[i];
            var values = _values[i];
            for (var f = 0; f < fields.Length; f++)
            {
                if (values[f] is ListContents contents)
                {
                    if (fields[f].GetValue(b) is IList list)
                    {
                        list.Clear();
                        foreach (var item in contents.Items)
                        {
                            list.Add(item);
                        }
                    }
                }
                else if (!fields[f].IsInitOnly)
                {
                    fields[f].SetValue(b, values[f]);
                }
            }

            b.Enabled = _enabled[i];
        }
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

    /// <summary>The instance fields the game's own classes declare, down to the runtime's base classes (whose state the runtime keeps).</summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldsLock)
        {
            if (FieldsByType.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var fields = new List<FieldInfo>();
            var engine = typeof(Behaviour).Assembly;
            for (var t = type; t is not null && t.Assembly != engine; t = t.BaseType)
            {
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            }

            var array = fields.ToArray();
            FieldsByType[type] = array;
            return array;
        }
    }

    /// <summary>What a list field held, told apart from a field whose value is an array.</summary>
    private sealed record ListContents(object?[] Items);
}
