using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using Cryptstep.Engine.Content;
using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Level.Patterns;

/// <summary>
/// The limits and rules a pattern file must keep beyond its grammar, each one row of the format's error
/// table (Assets/Patterns/README.md): how big a file and its grid may be, the range of every number, which
/// fields a file may set at all, what kind of template a field may name, and that the start and the goal
/// stand on walkable cells. <see cref="PatternParser"/> calls these at the points where it has what they
/// check; each throws <see cref="AssetFormatException"/> on the line at fault.
///
/// <para>Designer fields: a file sets the public, writable instance fields of the tile's component, the
/// values a designer gives a tile. Run-time state is refused: a field marked <see cref="RunTimeStateAttribute"/>,
/// or named <c>my</c> + a capital (<c>myPrefab</c>, <c>myGroundCollider</c>), the game's naming for a
/// component's handles to what it takes or finds while it plays. A new tile class needs nothing here: its
/// designer fields are settable, and a run-time field it makes public follows the same naming or carries
/// the attribute.</para>
///
/// <para>Number ranges: a field's <see cref="RangeAttribute"/> when it has one; otherwise whole numbers and
/// numbers within ±<see cref="DefaultMagnitude"/> (a board is a few hundred units long; no designer value
/// needs more), and at least 0 for fields whose name says they are a time, delay, duration, speed, distance, range,
/// amount or height.</para>
///
/// <para>Template references, by kind: a pattern is never a tile's reference; <c>levelTilePrefab</c> takes a
/// tile visual (a template some tile kind draws with); a field with <see cref="TemplateOfAttribute"/> takes
/// templates whose root carries that component, and without it a field named for enemies takes enemies
/// (<see cref="XOLVAIController"/>) and one named for bullets takes bullets (<see cref="Bullet"/>).</para>
/// </summary>
public static class PatternChecks
{
    /// <summary>The largest pattern file: the biggest shipped one is a quarter of a kilobyte.</summary>
    public const int MaxFileBytes = 32 * 1024;

    /// <summary>The most rows a grid may have: shipped patterns have 5 to 9, the board lays dozens end to end.</summary>
    public const int MaxRows = 40;

    /// <summary>The largest magnitude of a number without a range of its own.</summary>
    public const double DefaultMagnitude = 10_000;

    private static readonly string[] NonNegativeEndings = ["time", "delay", "duration", "speed", "distance", "range", "amount", "height", "lives"];

    /// <summary>A file's text within <see cref="MaxFileBytes"/>, before anything is read from it.</summary>
    public static void CheckSize(string text, string source)
    {
        if (text.Length > MaxFileBytes)
        {
            throw new AssetFormatException(source, 1, $"the file has {text.Length} characters; a pattern file has at most {MaxFileBytes}");
        }
    }

    /// <summary>Called for each grid row as it is read, so an endless grid stops at the first row too many.</summary>
    public static void CheckRowCount(int rows, int line, string source)
    {
        if (rows > MaxRows)
        {
            throw new AssetFormatException(source, line, $"the grid has more than {MaxRows} rows, the most a pattern may have");
        }
    }

    /// <summary>A number written for <paramref name="field"/> within the field's range (see the class comment).</summary>
    public static void CheckRange(FieldInfo field, object? value, int line, string source)
    {
        double number;
        switch (value)
        {
            case int i:
                number = i;
                break;
            case float f:
                number = f;
                break;
            case System.Numerics.Vector3 v:
                CheckRange(field, v.X, line, source);
                CheckRange(field, v.Y, line, source);
                CheckRange(field, v.Z, line, source);
                return;
            default:
                return;
        }

        var (min, max) = RangeOf(field);
        if (number < min || number > max)
        {
            throw new AssetFormatException(source, line, $"{field.Name} is {Show(number)}; it takes {Show(min)} to {Show(max)}");
        }
    }

    /// <summary>The range a number field takes, as <see cref="CheckRange"/> applies it.</summary>
    public static (double Min, double Max) RangeOf(FieldInfo field)
    {
        if (field.GetCustomAttribute<RangeAttribute>() is { } range)
        {
            return (Convert.ToDouble(range.Minimum, CultureInfo.InvariantCulture), Convert.ToDouble(range.Maximum, CultureInfo.InvariantCulture));
        }

        foreach (var ending in NonNegativeEndings)
        {
            if (field.Name.EndsWith(ending, StringComparison.OrdinalIgnoreCase))
            {
                return (0, DefaultMagnitude);
            }
        }

        return (-DefaultMagnitude, DefaultMagnitude);
    }

    /// <summary>Whether a file may set <paramref name="field"/> (see the class comment).</summary>
    public static bool IsDesignerField(FieldInfo field) =>
        field.IsPublic && !field.IsStatic && !field.IsInitOnly && !field.IsLiteral
        && !field.IsDefined(typeof(RunTimeStateAttribute), inherit: false)
        && !(field.Name.Length > 2 && field.Name.StartsWith("my", StringComparison.Ordinal) && char.IsUpper(field.Name[2]));

    /// <summary>Refuses a field that holds run-time state, naming the fields the tile does take.</summary>
    public static void CheckDesignerField(FieldInfo field, TileKind kind, int line, string source)
    {
        if (IsDesignerField(field))
        {
            return;
        }

        var type = kind.ComponentType!;
        var designer = new List<string>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (IsDesignerField(f))
            {
                designer.Add(f.Name);
            }
        }

        throw new AssetFormatException(source, line,
            $"{field.Name} is run-time state of {type.Name}, which the tile sets itself while it plays; a pattern file sets designer fields only ({string.Join(", ", designer)})");
    }

    /// <summary>The start marker and every goal cell stand on walkable ground, or the player falls (or the exit cannot be reached) at once.</summary>
    /// <param name="rowLines">The file line of each grid row, where a goal's warning points.</param>
    public static void CheckStartAndGoalCells(PatternCell?[,] cells, IReadOnlyList<PatternMarker> markers, Func<int, int> rowLines, string source)
    {
        foreach (var marker in markers)
        {
            if (marker.Name != PatternParser.StartMarker)
            {
                continue;
            }

            if (cells[marker.Cell.Row, marker.Cell.Column] is not { Kind.Walkable: true })
            {
                var what = cells[marker.Cell.Row, marker.Cell.Column] is { } c ? $"a {c.Kind.Name}, which is not walkable" : "a hole";
                throw new AssetFormatException(source, marker.Line, $"the \"{PatternParser.StartMarker}\" marker at {marker.Cell} is on {what}; the player must start on walkable ground");
            }
        }

        for (var r = 0; r < cells.GetLength(0); r++)
        {
            for (var c = 0; c < cells.GetLength(1); c++)
            {
                if (cells[r, c] is { Kind.IsGoal: true, Kind.Walkable: false } goal)
                {
                    throw new AssetFormatException(source, rowLines(r), $"the goal at {new GridPoint(c, r)} is a {goal.Kind.Name}, which is not walkable; the player could never reach it");
                }
            }
        }
    }

    /// <summary>
    /// Every template a file's settings name is of the kind its field takes (see the class comment). Runs
    /// once the file has parsed, with the world the pattern is registered in: a component rule reads the
    /// named template's prototype.
    /// </summary>
    public static void CheckTemplateReferences(PatternDefinition definition, Runtime runtime, TileKindRegistry kinds)
    {
        foreach (var setting in definition.Settings)
        {
            foreach (var path in ReferencedPaths(setting.Value))
            {
                var problem = ReferenceProblem(setting.Field, path, runtime, kinds);
                if (problem is not null)
                {
                    throw new AssetFormatException(definition.Source, setting.Line, problem);
                }
            }
        }
    }

    private static string? ReferenceProblem(FieldInfo field, string path, Runtime runtime, TileKindRegistry kinds)
    {
        if (path.StartsWith(PatternLibrary.ResourceFolder + "/", StringComparison.Ordinal))
        {
            return $"{field.Name} = {path} names a pattern; patterns are laid by the board, no tile holds one";
        }

        if (field.Name == nameof(LevelTiles.levelTilePrefab))
        {
            foreach (var kind in kinds.Kinds)
            {
                foreach (var visual in kind.Visuals)
                {
                    if (visual == path)
                    {
                        return null;
                    }
                }
            }

            return $"{field.Name} = {path}: a tile's look must be a tile visual (one a tile kind draws with, such as {FirstVisual(kinds)})";
        }

        var wanted = WantedComponent(field);
        if (wanted is null || runtime.Templates.Find(path) is not { } template)
        {
            return null;
        }

        SceneObject prototype;
        try
        {
            prototype = template.GetPrototype(runtime);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException or NullReferenceException)
        {
            return $"{field.Name} = {path}: the template cannot be built ({e.Message})";
        }

        foreach (var component in prototype.Components)
        {
            if (wanted.IsInstanceOfType(component))
            {
                return null;
            }
        }

        return $"{field.Name} = {path}: {field.Name} takes a template that carries a {wanted.Name}, and {path} has none";
    }

    private static Type? WantedComponent(FieldInfo field)
    {
        if (field.GetCustomAttribute<TemplateOfAttribute>() is { } of)
        {
            return of.Component;
        }

        if (field.Name.Contains("enemy", StringComparison.OrdinalIgnoreCase))
        {
            return typeof(XOLVAIController);
        }

        return field.Name.Contains("bullet", StringComparison.OrdinalIgnoreCase) ? typeof(Bullet) : null;
    }

    private static IEnumerable<string> ReferencedPaths(object? value)
    {
        if (value is TemplateReference single)
        {
            yield return single.Path;
        }
        else if (value is IEnumerable many and not string)
        {
            foreach (var item in many)
            {
                if (item is TemplateReference reference)
                {
                    yield return reference.Path;
                }
            }
        }
    }

    private static string FirstVisual(TileKindRegistry kinds)
    {
        foreach (var kind in kinds.Kinds)
        {
            if (kind.Visuals.Count > 0)
            {
                return kind.Visuals[0];
            }
        }

        return "Tiles/Floor_A";
    }

    private static string Show(double n) => n.ToString(Math.Abs(n) < 1e7 ? "0.###" : "G3", CultureInfo.InvariantCulture);
}
