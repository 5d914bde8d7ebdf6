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

    public IReadOnlyDictionary<char, TileKind> DefaultLegend => _legend;

    public IEnumerable<TileKind> Kinds => _byName.Values;

    /// <summary>Adds a kind, and its symbol to the default legend when one is given.</summary>
    public TileKind Register(TileKind kind, char? symbol = null)
    {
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
        }

        return kind;
    }

    public bool TryGet(string name, out TileKind kind) => _byName.TryGetValue(name, out kind!);

    public static bool IsValidSymbol(char c) => !char.IsWhiteSpace(c) && !char.IsControl(c) && !ReservedSymbols.Contains(c);
}
