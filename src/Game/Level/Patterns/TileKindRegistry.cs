using Cryptstep.Engine.Core;
using Cryptstep.Engine.Voxels;

namespace Cryptstep.Level.Patterns;

/// <summary>
/// The tile kinds pattern files may use, by name, and the default legend (symbol → kind) every file
/// starts from. New mechanisms join by registering a kind with its symbol; a file's own <c>legend</c>
/// lines can map further symbols to any registered kind.
/// </summary>
public sealed class TileKindRegistry
{
    /// <summary>Characters that can never be grid symbols: they start comments or separate values.</summary>
    public const string ReservedSymbols = "/=,";

    private readonly Dictionary<string, TileKind> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<char, TileKind> _legend = [];
    private readonly List<char> _symbolOrder = [];

    public IReadOnlyDictionary<char, TileKind> DefaultLegend => _legend;

    public IEnumerable<TileKind> Kinds => _byName.Values;

    /// <summary>Adds a kind, and its symbol (<paramref name="symbol"/>, or else the kind's own) to the default legend.</summary>
    public TileKind Register(TileKind kind, char? symbol = null)
    {
        symbol ??= kind.Symbol;
        if (!_byName.TryAdd(kind.Name, kind))
        {
            throw new ArgumentException($"A tile kind named '{kind.Name}' is already registered.", nameof(kind));
        }

        if (symbol is { } s)
        {
            if (!IsValidSymbol(s))
            {
                _byName.Remove(kind.Name);
                throw new ArgumentException($"'{s}' cannot be a grid symbol.", nameof(symbol));
            }

            if (!_legend.TryAdd(s, kind))
            {
                _byName.Remove(kind.Name);
                throw new ArgumentException($"The symbol '{s}' already stands for '{_legend[s].Name}'.", nameof(symbol));
            }

            _symbolOrder.Add(s);
        }

        return kind;
    }

    public bool TryGet(string name, out TileKind kind) => _byName.TryGetValue(name, out kind!);

    /// <summary>
    /// Registers the visual template of every kind's recipes (each path once). A path that is already
    /// registered is left as it is, so a test can put a look of its own there first.
    /// </summary>
    public void RegisterVisuals(Runtime runtime, VoxelLibrary? models)
    {
        foreach (var kind in _byName.Values)
        {
            foreach (var recipe in kind.Recipes)
            {
                if (runtime.Templates.Find(recipe.Path) is null)
                {
                    runtime.Templates.Register(recipe.Path, rt => recipe.Build(rt, models));
                }
            }
        }
    }

    /// <summary>
    /// The default legend as the Markdown table of the pattern format's README, one row a symbol in
    /// the order the kinds were registered in, so the README can be checked against (or pasted from) the kinds themselves.
    /// </summary>
    public string LegendTable()
    {
        var rows = new List<string> { "| symbol | kind | tile |", "| --- | --- | --- |" };
        foreach (var symbol in _symbolOrder)
        {
            var kind = _legend[symbol];
            rows.Add($"| `{symbol}` | `{kind.Name}` | {kind.Description} |");
        }

        return string.Join('\n', rows);
    }

    public static bool IsValidSymbol(char c) => !char.IsWhiteSpace(c) && !char.IsControl(c) && !ReservedSymbols.Contains(c);
}
