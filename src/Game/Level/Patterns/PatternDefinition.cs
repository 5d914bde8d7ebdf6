using System.Reflection;
using XOLV;

namespace Cryptstep.Level.Patterns;

/// <summary>
/// A pattern file as read and checked by <see cref="PatternParser"/>: the record's values (with gridZ and
/// the entrance masks filled in from the grid), the grid, and the per-tile settings, links and markers.
/// <see cref="PatternTemplateBuilder"/> turns it into objects.
/// </summary>
public sealed class PatternDefinition
{
    private readonly PatternCell?[,] _cells;

    internal PatternDefinition(
        string name,
        string source,
        PatternCell?[,] cells,
        IReadOnlyList<KeyValuePair<FieldInfo, object?>> record,
        IReadOnlyList<TileSetting> settings,
        IReadOnlyList<TileLink> links,
        IReadOnlyList<PatternMarker> markers)
    {
        Name = name;
        Source = source;
        _cells = cells;
        Record = record;
        Settings = settings;
        Links = links;
        Markers = markers;
        foreach (var (field, value) in record)
        {
            switch (field.Name)
            {
                case nameof(Pattern.type):
                    Type = (Pattern.Type)value!;
                    break;
                case nameof(Pattern.gridZ):
                    GridZ = (int)value!;
                    break;
                case nameof(Pattern.topEntrances):
                    TopEntrances = (int)value!;
                    break;
                case nameof(Pattern.bottomEntrances):
                    BottomEntrances = (int)value!;
                    break;
            }
        }
    }

    /// <summary>The template's name: the file name without its extension.</summary>
    public string Name { get; }

    /// <summary>Where it came from, as error lines name it ("Patterns/Easy_01.pattern").</summary>
    public string Source { get; }

    public Pattern.Type Type { get; }

    /// <summary>Rows along the board; row 0 is the far end (−z).</summary>
    public int GridZ { get; }

    public int TopEntrances { get; }

    public int BottomEntrances { get; }

    /// <summary>Every record field the file gave or the grid decided, applied to the Pattern component in order.</summary>
    public IReadOnlyList<KeyValuePair<FieldInfo, object?>> Record { get; }

    public IReadOnlyList<TileSetting> Settings { get; }

    public IReadOnlyList<TileLink> Links { get; }

    public IReadOnlyList<PatternMarker> Markers { get; }

    /// <summary>The cell's kind and visual, or null for a hole.</summary>
    public PatternCell? this[int column, int row] => _cells[row, column];

    public PatternCell? this[GridPoint p] => _cells[p.Row, p.Column];

    /// <summary>
    /// The cell's local position under the pattern's root: x = (column − 4) × tiledSize; z = (row − gridZ / 2)
    /// × tiledSize with whole-number division, so the far row lies at the most negative z. For an odd length
    /// the root is the middle row; for an even one it is the row just nearer than the middle, which is where
    /// the level board puts an even pattern's root, so that every pattern's rows meet the next one's
    /// exactly one tile apart.
    /// </summary>
    public static System.Numerics.Vector3 LocalPosition(GridPoint cell, int gridZ) =>
        new((cell.Column - (PatternSettings.gridX / 2)) * PatternSettings.tiledSize, 0f, (cell.Row - (gridZ / 2)) * PatternSettings.tiledSize);
}
