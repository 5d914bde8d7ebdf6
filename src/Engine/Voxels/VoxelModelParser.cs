using System.Globalization;
using System.Numerics;
using Cryptstep.Engine.Content;

namespace Cryptstep.Engine.Voxels;

/// <summary>
/// Reads the game's voxel model files (extension <c>.voxel</c>), a small text format meant to be edited
/// by hand. A file is read line by line:
/// <code>
/// # floor_a: a cracked stone slab          a comment: a line whose first character (after spaces) is #
/// size 0.5                                  voxel edge in world units (default 0.5)
/// color a #3B3F4A                           palette: one character, a colour #RRGGBB or #RRGGBBAA
/// color f #FFB000 glow                      ... glow: never darkened by baked light
///
/// part Floor                                a named part (one child object of the model)
/// origin 4 3 4                              grid point at the part's local (0,0,0); may be fractional
/// offset 0 -1 0                             where that point sits in the model, in world units
/// size 0.25                                 this part's own voxel size (optional)
/// layer                                     a layer, bottom layer first; its rows follow
/// aaaaaaaa                                  first row: the far side (+z)
/// a.....fa                                  characters from −x (left) to +x (right); . is empty
/// ...
/// layer repeat 2                            a layer used for two layers in a row
/// </code>
/// Rules:
/// <list type="bullet">
/// <item>The model's name is the file name without its extension.</item>
/// <item>Layers go from the bottom (y = 0) upwards. Within a layer, rows run along z from the far side
/// (+z, the first row) to the near side (−z, the last row), and the characters of a row run along x
/// from −x to +x: a layer reads like a map seen from above with +z at the top.</item>
/// <item>Every layer of a part has the same number of rows and every row the same width.</item>
/// <item>A palette character is any printable ASCII character other than <c>.</c> and <c>#</c>, and
/// must be defined by <c>color</c> before a row uses it. Palette and <c>size</c> lines before the first
/// part apply to the whole model; a <c>size</c> inside a part applies to that part only.</item>
/// <item>The default origin is the centre of the part's footprint at its bottom: (width/2, 0, depth/2).
/// The default offset is (0, 0, 0).</item>
/// <item>A row or directive may be followed by a comment that starts with <c>#</c>.</item>
/// <item>Directive names are lower case: <c>size</c>, <c>color</c>, <c>part</c>, <c>origin</c>,
/// <c>offset</c>, <c>layer</c>. Any other line of one word is a row.</item>
/// </list>
/// Anything else (an unknown directive, an undefined palette character, ragged rows or layers, a bad
/// number, a duplicate part or colour, a part without voxels, a file without parts) throws a
/// <see cref="AssetFormatException"/> that names the file and the 1-based line.
/// </summary>
public static class VoxelModelParser
{
    /// <summary>The extension of model files, as <see cref="VoxelLibrary"/> looks for them.</summary>
    public const string Extension = ".voxel";

    /// <summary>The voxel size of a model that does not give one, in world units.</summary>
    public const float DefaultVoxelSize = 0.5f;

    public static VoxelModel Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <param name="fileName">Used for the model's name and in error messages.</param>
    public static VoxelModel Parse(string text, string fileName)
    {
        var reader = new Reader(fileName);
        reader.Read(text);
        return reader.Finish();
    }

    /// <summary>The model name for a file name: without directory and without the extension.</summary>
    public static string ModelNameOf(string fileName)
    {
        var name = Path.GetFileName(fileName);
        if (name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase))
        {
            return name[..^Extension.Length];
        }

        return Path.GetFileNameWithoutExtension(name);
    }

    private sealed class Reader(string fileName)
    {
        private readonly List<VoxelPaletteEntry> _palette = [];
        private readonly Dictionary<char, (int Index, int Line)> _symbols = [];
        private readonly List<VoxelPart> _parts = [];
        private readonly Dictionary<string, int> _partLines = new(StringComparer.Ordinal);
        private float _modelSize = DefaultVoxelSize;
        private bool _modelSizeGiven;
        private PartBuilder? _part;
        private int _lineNumber;

        public void Read(string text)
        {
            // Comments are the format's own business: '#' also starts a colour.
            foreach (var line in LineReader.Read(text, commentMarker: null))
            {
                _lineNumber = line.Number;
                ReadLine(line.Text);
            }

            _lineNumber = LineReader.LastLine(text);
        }

        public VoxelModel Finish()
        {
            EndPart();
            if (_parts.Count == 0)
            {
                throw Error("the model has no parts (start one with 'part NAME')");
            }

            return new VoxelModel(ModelNameOf(fileName), _modelSize, _palette, _parts);
        }

        private void ReadLine(string line)
        {
            var tokens = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length == 0 || tokens[0].StartsWith('#'))
            {
                return;
            }

            switch (tokens[0])
            {
                case "size":
                    ReadSize(tokens);
                    break;
                case "color":
                    ReadColor(tokens);
                    break;
                case "part":
                    ReadPart(tokens);
                    break;
                case "origin":
                    RequirePart("origin").Origin = ReadVector(tokens, "origin");
                    break;
                case "offset":
                    RequirePart("offset").Offset = ReadVector(tokens, "offset");
                    break;
                case "layer":
                    ReadLayer(tokens);
                    break;
                default:
                    ReadRow(tokens);
                    break;
            }
        }

        private void ReadSize(string[] tokens)
        {
            var args = Arguments(tokens, 1, 1, "size takes one number, the voxel edge in world units");
            var size = Number(args[0]);
            if (!(size > 0f))
            {
                throw Error($"size must be greater than 0, got {args[0]}");
            }

            if (_part is not null)
            {
                _part.Size = size;
            }
            else
            {
                if (_modelSizeGiven)
                {
                    throw Error("the model's size is given twice");
                }

                _modelSize = size;
                _modelSizeGiven = true;
            }
        }

        private void ReadColor(string[] tokens)
        {
            var args = Arguments(tokens, 2, 3, "color takes a character and a colour (#RRGGBB), optionally followed by 'glow'");
            if (args[0].Length != 1 || !IsSymbol(args[0][0]))
            {
                throw Error($"'{args[0]}' cannot name a colour: use one printable character other than '.' and '#'");
            }

            var symbol = args[0][0];
            if (_symbols.TryGetValue(symbol, out var earlier))
            {
                throw Error($"colour '{symbol}' is defined twice (first on line {earlier.Line})");
            }

            if (!args[1].StartsWith('#') || !Color.TryParseHex(args[1], out var color))
            {
                throw Error($"'{args[1]}' is not a colour: write #RRGGBB or #RRGGBBAA");
            }

            var glow = false;
            if (args.Length == 3)
            {
                if (args[2] != "glow")
                {
                    throw Error($"unexpected '{args[2]}' after the colour (only 'glow' may follow)");
                }

                glow = true;
            }

            _symbols[symbol] = (_palette.Count, _lineNumber);
            _palette.Add(new VoxelPaletteEntry(symbol, color, glow));
        }

        private void ReadPart(string[] tokens)
        {
            var args = Arguments(tokens, 1, 1, "part takes one name");
            EndPart();
            var name = args[0];
            if (_partLines.TryGetValue(name, out var first))
            {
                throw Error($"part '{name}' is defined twice (first on line {first})");
            }

            _partLines[name] = _lineNumber;
            _part = new PartBuilder(name, _lineNumber);
        }

        private void ReadLayer(string[] tokens)
        {
            var part = RequirePart("layer");
            var args = Arguments(tokens, 0, 2, "layer takes nothing, or 'repeat N'");
            var repeat = 1;
            if (args.Length > 0)
            {
                if (args[0] != "repeat" || args.Length != 2)
                {
                    throw Error("layer takes nothing, or 'repeat N'");
                }

                if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out repeat) || repeat < 1)
                {
                    throw Error($"'{args[1]}' is not a repeat count: use a whole number of at least 1");
                }
            }

            part.EndLayer(this);
            part.StartLayer(_lineNumber, repeat);
        }

        private void ReadRow(string[] tokens)
        {
            var row = tokens[0];
            if (tokens.Length > 1 && !tokens[1].StartsWith('#'))
            {
                throw Error(UndefinedShare(row) > 0f ? $"unknown directive '{row}'" : $"a row is one word without spaces; found '{tokens[1]}' after '{row}'");
            }

            foreach (var c in row)
            {
                if (c != '.' && !_symbols.ContainsKey(c))
                {
                    throw Error(LooksLikeWord(row) && UndefinedShare(row) >= 0.5f
                        ? $"'{row}' is neither a directive nor a row: palette character '{c}' is not defined"
                        : $"palette character '{c}' is not defined");
                }
            }

            if (_part is null || !_part.InLayer)
            {
                throw Error("a row outside a layer: start the layer with 'layer'" + (_part is null ? " inside a part" : ""));
            }

            var cells = new short[row.Length];
            for (var i = 0; i < row.Length; i++)
            {
                cells[i] = row[i] == '.' ? (short)-1 : (short)_symbols[row[i]].Index;
            }

            _part.AddRow(this, cells);
        }

        /// <summary>The share of a token's characters that are neither '.' nor a defined palette character.</summary>
        private float UndefinedShare(string token)
        {
            var unknown = 0;
            foreach (var c in token)
            {
                if (c != '.' && !_symbols.ContainsKey(c))
                {
                    unknown++;
                }
            }

            return unknown / (float)token.Length;
        }

        /// <summary>A typo of a directive rather than a row: a word of three or more letters.</summary>
        private static bool LooksLikeWord(string token) => token.Length >= 3 && token.All(char.IsAsciiLetter);

        private static bool IsSymbol(char c) => c > ' ' && c < 127 && c != '.' && c != '#';

        private void EndPart()
        {
            if (_part is null)
            {
                return;
            }

            var part = _part;
            _part = null;
            _parts.Add(part.Build(this, _modelSize));
        }

        private PartBuilder RequirePart(string directive) =>
            _part ?? throw Error($"'{directive}' belongs inside a part: start one with 'part NAME'");

        private Vector3 ReadVector(string[] tokens, string directive)
        {
            var args = Arguments(tokens, 3, 3, $"{directive} takes three numbers (x y z)");
            return new Vector3(Number(args[0]), Number(args[1]), Number(args[2]));
        }

        /// <summary>The arguments after the directive, without a trailing comment, checked for count.</summary>
        private string[] Arguments(string[] tokens, int min, int max, string usage)
        {
            var count = 0;
            for (var i = 1; i < tokens.Length; i++)
            {
                // A # begins a comment, except for the colour of a 'color' line.
                if (tokens[i].StartsWith('#') && !(tokens[0] == "color" && count == 1))
                {
                    break;
                }

                count++;
            }

            if (count < min || count > max)
            {
                throw Error($"{usage}; got {count} argument{(count == 1 ? "" : "s")}");
            }

            return tokens[1..(1 + count)];
        }

        private float Number(string text)
        {
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            {
                throw Error($"'{text}' is not a number");
            }

            return value;
        }

        public AssetFormatException Error(string problem) => Error(_lineNumber, problem);

        public AssetFormatException Error(int line, string problem) => new(fileName, line, problem);
    }

    private sealed class PartBuilder(string name, int line)
    {
        private readonly List<(List<short[]> Rows, int Line, int Repeat)> _layers = [];
        private int _width = -1;

        public Vector3? Origin { get; set; }

        public Vector3 Offset { get; set; }

        public float? Size { get; set; }

        public bool InLayer { get; private set; }

        public void StartLayer(int layerLine, int repeat)
        {
            _layers.Add(([], layerLine, repeat));
            InLayer = true;
        }

        public void AddRow(Reader reader, short[] cells)
        {
            var layer = _layers[^1];
            if (_width < 0)
            {
                _width = cells.Length;
            }
            else if (cells.Length != _width)
            {
                throw reader.Error($"row {layer.Rows.Count + 1} of layer {_layers.Count} is {cells.Length} wide, expected {_width}");
            }

            if (_layers.Count > 1 && layer.Rows.Count == _layers[0].Rows.Count)
            {
                throw reader.Error($"layer {_layers.Count} has more rows than layer 1 ({_layers[0].Rows.Count})");
            }

            layer.Rows.Add(cells);
        }

        public void EndLayer(Reader reader)
        {
            if (!InLayer)
            {
                return;
            }

            var layer = _layers[^1];
            if (layer.Rows.Count == 0)
            {
                throw reader.Error(layer.Line, $"layer {_layers.Count} of part '{name}' has no rows");
            }

            if (_layers.Count > 1 && layer.Rows.Count != _layers[0].Rows.Count)
            {
                throw reader.Error(layer.Line, $"layer {_layers.Count} has {layer.Rows.Count} rows, expected {_layers[0].Rows.Count}");
            }
        }

        public VoxelPart Build(Reader reader, float modelSize)
        {
            EndLayer(reader);
            if (_layers.Count == 0)
            {
                throw reader.Error(line, $"part '{name}' has no layers");
            }

            var sizeX = _width;
            var sizeZ = _layers[0].Rows.Count;
            var sizeY = 0;
            foreach (var layer in _layers)
            {
                sizeY += layer.Repeat;
            }

            var voxels = new short[sizeX * sizeY * sizeZ];
            var filled = 0;
            var y = 0;
            foreach (var layer in _layers)
            {
                for (var r = 0; r < layer.Repeat; r++, y++)
                {
                    for (var row = 0; row < sizeZ; row++)
                    {
                        // The first row is the far side: grid z counts from the near side.
                        var z = sizeZ - 1 - row;
                        var cells = layer.Rows[row];
                        for (var x = 0; x < sizeX; x++)
                        {
                            voxels[x + (sizeX * (y + (sizeY * z)))] = cells[x];
                            if (cells[x] >= 0)
                            {
                                filled++;
                            }
                        }
                    }
                }
            }

            if (filled == 0)
            {
                throw reader.Error(line, $"part '{name}' has no filled voxels");
            }

            var origin = Origin ?? new Vector3(sizeX / 2f, 0f, sizeZ / 2f);
            return new VoxelPart(name, sizeX, sizeY, sizeZ, voxels, origin, Offset, Size ?? modelSize);
        }
    }
}
