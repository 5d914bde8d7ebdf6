using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Level.Patterns;

/// <summary>
/// One kind of cell a pattern grid can hold: the tile component it gets (<see cref="LevelTiles"/> or a
/// subclass, whose public fields a pattern file may set), the visual templates it draws with, and what
/// the catalog's checks need to know (walkable for entrance masks, goal, start marker).
/// A kind with no component type is a hole: no tile is made for it at all.
/// </summary>
public sealed class TileKind
{
    private readonly string[] _visuals;

    /// <summary>A kind whose visuals are built by recipes of its own: everything about the kind in one place.</summary>
    /// <param name="name">The name pattern legends use ("floor", "wall").</param>
    /// <param name="componentType">The tile component, LevelTiles or a subclass with a parameterless constructor; null for a hole.</param>
    /// <param name="recipes">The visuals and how to build them; with several, each cell takes one by a fixed hash of its place.</param>
    public TileKind(string name, Type? componentType, IReadOnlyList<TileVisualRecipe> recipes)
        : this(name, componentType, PathsOf(recipes))
    {
        Recipes = recipes;
    }

    /// <param name="name">The name pattern legends use ("floor", "wall").</param>
    /// <param name="componentType">The tile component, LevelTiles or a subclass with a parameterless constructor; null for a hole.</param>
    /// <param name="visuals">Template paths of the visual (registered elsewhere); with several, each cell takes one by a fixed hash of its place, so a pattern always looks the same.</param>
    public TileKind(string name, Type? componentType, params string[] visuals)
    {
        if (componentType is not null)
        {
            if (!typeof(LevelTiles).IsAssignableFrom(componentType) || componentType.IsAbstract || componentType.GetConstructor(Type.EmptyTypes) is null)
            {
                throw new ArgumentException($"Tile kind '{name}': {componentType.Name} is not a LevelTiles with a parameterless constructor.", nameof(componentType));
            }

            if (visuals.Length == 0)
            {
                throw new ArgumentException($"Tile kind '{name}' needs at least one visual template.", nameof(visuals));
            }
        }

        Name = name;
        ComponentType = componentType;
        _visuals = visuals;
    }

    public string Name { get; }

    /// <summary>Its symbol in the default legend of every pattern file, if it has one.</summary>
    public char? Symbol { get; init; }

    /// <summary>What a designer reads about it in the pattern format's legend table.</summary>
    public string Description { get; init; } = "";

    /// <summary>The recipes of its visuals, registered as templates by <see cref="TileKindRegistry.RegisterVisuals"/>; empty when its visuals come from elsewhere.</summary>
    public IReadOnlyList<TileVisualRecipe> Recipes { get; } = [];

    /// <summary>The tile component's type; null for a hole.</summary>
    public Type? ComponentType { get; }

    public bool IsHole => ComponentType is null;

    public IReadOnlyList<string> Visuals => _visuals;

    /// <summary>A character can stand on it: an open column at a pattern's end for the entrance masks.</summary>
    public bool Walkable { get; init; }

    /// <summary>Its ground cell is the level's exit (tag "Goal"); an end pattern needs one.</summary>
    public bool IsGoal { get; init; }

    /// <summary>When set, the pattern also gets a marker object of this name and tag at the cell ("Start_Symbol").</summary>
    public string? Marker { get; init; }

    /// <summary>
    /// Components put on every tile of this kind beside its tile component (each with a parameterless
    /// constructor), such as the stand a shooter turns on. Pattern files set their public fields as they set the
    /// tile's own: <c>at 4,2 WeaponStand.phaseTime = 3</c>, or without the class name when the tile component has
    /// no field of that name.
    /// </summary>
    public IReadOnlyList<Type> Companions { get; init; } = [];

    /// <summary>
    /// Extra building for this kind's tiles, run on the tile object once its component (with the file's
    /// settings and links) is on it: further components, a tag, a layer. It must not add children: a tile's
    /// first child is its visual.
    /// </summary>
    public Action<SceneObject, LevelTiles>? Setup { get; init; }

    /// <summary>
    /// A designer value check beyond its type, run by the pattern reader on every <c>at</c> setting of this
    /// kind's tiles: given the setting and the settings read before it (all cells), it returns what is wrong
    /// (the reader reports it with the file and line) or null. A range a field must keep, a pair that must not both be set.
    /// </summary>
    public Func<TileSetting, IReadOnlyList<TileSetting>, string?>? CheckSetting { get; init; }

    /// <summary>The visual of the cell in <paramref name="column"/>, <paramref name="row"/> of the pattern <paramref name="patternName"/>.</summary>
    public string VisualFor(string patternName, int column, int row)
    {
        if (_visuals.Length <= 1)
        {
            return _visuals.Length == 0 ? "" : _visuals[0];
        }

        // FNV-1a over the place, not string.GetHashCode: that one changes from run to run.
        var h = 2166136261u;
        foreach (var ch in patternName)
        {
            h = (h ^ ch) * 16777619u;
        }

        h = (h ^ (uint)column) * 16777619u;
        h = (h ^ (uint)row) * 16777619u;
        h ^= h >> 13;
        return _visuals[h % (uint)_visuals.Length];
    }

    public override string ToString() => Name;

    private static string[] PathsOf(IReadOnlyList<TileVisualRecipe> recipes)
    {
        var paths = new string[recipes.Count];
        for (var i = 0; i < paths.Length; i++)
        {
            paths[i] = recipes[i].Path;
        }

        return paths;
    }
}
