/*
 * Turns the text of a pattern file into a checked PatternDefinition in two stages, run in order by
 * Parse on a Reader made for that one file. ReadLines goes through the text once: it parses record
 * fields and legend lines on the spot, but only collects grid rows and the name, at and marker
 * lines. Finish then resolves what was collected, grid first, because masks, names, settings,
 * links and markers all refer to cells. Cells are indexed [row, column] while GridPoint and the
 * file's coordinates put the column first. Faults leave as exceptions carrying the line to blame,
 * so no partly filled definition is returned.
 */
using System.Reflection;
using Cryptstep.Engine.Content;
using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Level.Patterns;

/// <summary>
/// Reads one pattern file (the format is described in Assets/Patterns/README.md) and checks it against the
/// tile kinds and the registered templates. The first problem found ends the reading with a
/// <see cref="AssetFormatException"/> naming its line; a file is either wholly good or not used.
/// </summary>
public static class PatternParser
{
    /// <summary>
    /// Includes the dot: PatternLibrary picks its reader by this string and cuts its length off the
    /// file name to get the pattern's name.
    /// </summary>
    public const string Extension = ".pattern";

    /// <summary>The marker every start and introductory pattern carries, as the level board finds it.</summary>
    public const string StartMarker = Tags.StartSymbol;

    /// <summary>
    /// Looked up by reflection once, so a new public instance field on Pattern becomes settable
    /// from a file with no change here. Names are matched with their exact case.
    /// </summary>
    private static readonly Dictionary<string, FieldInfo> RecordFields = typeof(Pattern)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <param name="name">The pattern's name (the file name without extension).</param>
    /// <param name="text">The file's text.</param>
    /// <param name="kinds">The tile kinds and default legend.</param>
    /// <param name="templates">Where visual and other template paths must be registered; null skips that check.</param>
    /// <param name="source">How the file is named in error lines; <paramref name="name"/> when null.</param>
    public static PatternDefinition Parse(string name, string text, TileKindRegistry kinds, TemplateLibrary? templates, string? source = null)
    {
        // Comes before the reader is made, so that an oversized text is refused without being
        // split into lines.
        PatternChecks.CheckSize(text, source ?? name);
        var reader = new Reader(name, source ?? name, kinds, templates);
        reader.ReadLines(text);
        return reader.Finish();
    }

    /// <summary>
    /// Holds the state of one file's reading. ReadLines must have run to its end before Finish,
    /// which relies on there being a grid line and on the complete list of rows.
    /// </summary>
    private sealed class Reader(string name, string source, TileKindRegistry kinds, TemplateLibrary? templates)
    {
        /// <summary>
        /// A copy of the default legend, so that a file's own legend lines change symbols for this
        /// file and not in the shared registry.
        /// </summary>
        private readonly Dictionary<char, TileKind> _legend = new(kinds.DefaultLegend);
        private readonly Dictionary<string, (object? Value, int Line)> _record = new(StringComparer.Ordinal);
        private readonly List<(string Text, int Line)> _rows = [];
        /// <summary>
        /// Held back in file order until the grid is built, since these lines may stand above the
        /// grid they refer to.
        /// </summary>
        private readonly List<(string Keyword, string Text, int Line)> _cellStatements = [];
        private readonly Dictionary<string, GridPoint> _names = new(StringComparer.Ordinal);
        private readonly List<TileSetting> _settings = [];
        private readonly List<TileLink> _links = [];
        private readonly List<PatternMarker> _markers = [];
        /// <summary>
        /// Empty until ReadGrid replaces it; a null entry after that is a hole.
        /// </summary>
        private PatternCell?[,] _cells = new PatternCell?[0, 0];
        /// <summary>
        /// Also serves as the sign that a grid was seen: 0 means none yet, as lines count from 1.
        /// </summary>
        private int _gridLine;
        private int _lastLine = 1;

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw Fail(...)",
        /// which works inside expressions and lets the compiler see that the path ends there.
        /// </summary>
        private AssetFormatException Fail(int line, string problem) => new(source, line, problem);

        /// <summary>
        /// Sorts the lines by their first word. Inside a grid no keyword but 'end' is recognised,
        /// so a legend or at line placed there is stored as a row and judged as one in ReadGrid.
        /// </summary>
        public void ReadLines(string text)
        {
            var inGrid = false;
            foreach (var (line, content) in LineReader.Read(text, "//", quotesProtect: true))
            {
                _lastLine = line;
                if (inGrid)
                {
                    if (content == "end")
                    {
                        inGrid = false;
                    }
                    else
                    {
                        // The row is added before the count is checked, so with a limit of 40 it
                        // is the 41st row that throws, on its own line.
                        _rows.Add((content, line));
                        PatternChecks.CheckRowCount(_rows.Count, line, source);
                    }

                    continue;
                }

                var (keyword, rest) = SplitWord(content);
                switch (keyword)
                {
                    case "grid":
                        if (rest.Length > 0)
                        {
                            throw Fail(line, "'grid' stands alone on its line; the rows follow it");
                        }

                        if (_gridLine > 0)
                        {
                            throw Fail(line, $"a second grid (the first starts on line {_gridLine})");
                        }

                        _gridLine = line;
                        inGrid = true;
                        break;
                    case "end":
                        throw Fail(line, "'end' without a 'grid' before it");
                    case "legend":
                        ReadLegend(rest, line);
                        break;
                    case "name":
                    case "at":
                    case "marker":
                        _cellStatements.Add((keyword, rest, line));
                        break;
                    // Passes the whole line, not the rest after the keyword, because "type=Easy"
                    // without blanks arrives as a single word and is split at its '=' instead.
                    default:
                        ReadRecordField(content, line);
                        break;
                }
            }

            // Blames the line where the grid opened, since a forgotten 'end' makes everything
            // after that line count as rows.
            if (inGrid)
            {
                throw Fail(_gridLine, "the grid has no 'end' line");
            }

            if (_gridLine == 0)
            {
                throw Fail(_lastLine, "the file has no grid");
            }
        }

        /// <summary>
        /// Resolves the collected lines in an order that matters: the grid before anything that
        /// names a cell, names before the lines that use them, and all markers before the start
        /// rules count them.
        /// </summary>
        public PatternDefinition Finish()
        {
            var type = _record.TryGetValue(nameof(Pattern.type), out var t)
                ? (Pattern.Type)t.Value!
                : throw Fail(1, $"no pattern type is given (type = {string.Join(", ", Enum.GetNames<Pattern.Type>())})");

            ReadGrid();
            var rows = _rows.Count;
            // gridZ is optional in a file but may not contradict the grid: "gridZ = 7" above five
            // rows is refused. The row count is then stored either way, so the definition has a
            // length even when the file gives none.
            if (_record.TryGetValue(nameof(Pattern.gridZ), out var g) && (int)g.Value! != rows)
            {
                throw Fail(g.Line, $"gridZ is {(int)g.Value!} but the grid has {rows} rows");
            }

            _record[nameof(Pattern.gridZ)] = (rows, 0);
            // Row 0 is the far end and the last row the near end; rows - 1 is a valid index
            // because ReadGrid has refused an empty grid.
            CheckMask(nameof(Pattern.topEntrances), 0, "far");
            CheckMask(nameof(Pattern.bottomEntrances), rows - 1, "near");

            // Names get a pass of their own so that an at or marker line can use a name declared
            // further down the file.
            foreach (var (keyword, rest, line) in _cellStatements)
            {
                if (keyword == "name")
                {
                    ReadName(rest, line);
                }
            }

            foreach (var (keyword, rest, line) in _cellStatements)
            {
                switch (keyword)
                {
                    case "at":
                        ReadAt(rest, line);
                        break;
                    case "marker":
                        ReadMarker(rest, line);
                        break;
                }
            }

            // Adds the markers that tile kinds bring with them, after those from marker lines.
            // Both sorts count alike, so a marker line for the start on top of a start cell makes
            // two starts, which a Start pattern refuses.
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < PatternSettings.gridX; c++)
                {
                    if (_cells[r, c] is { Kind.Marker: { } marker })
                    {
                        _markers.Add(new PatternMarker(marker, new GridPoint(c, r), _rows[r].Line));
                    }
                }
            }

            // This call settles whether the required start and goal exist; the next one settles
            // whether they stand on walkable cells. Both need the finished grid and marker list.
            CheckStartAndGoal(type, t.Line);
            PatternChecks.CheckStartAndGoalCells(_cells, _markers, r => _rows[r].Line, source);

            var record = new List<KeyValuePair<FieldInfo, object?>>();
            foreach (var (field, (value, _)) in _record)
            {
                // The lookup finds each key because ReadRecordField lets in no unknown names and
                // the others come from nameof on Pattern's fields.
                record.Add(new(RecordFields[field], value));
            }

            return new PatternDefinition(name, source, _cells, record, _settings, _links, _markers);
        }

        // ---- record and legend ----

        private void ReadRecordField(string content, int line)
        {
            // Splits at the first '=', so any further '=' belongs to the value.
            var eq = content.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0)
            {
                throw Fail(line, $"cannot read '{content}': expected a record field (type = Easy), legend, grid, name, at or marker");
            }

            var fieldName = content[..eq].Trim();
            var text = content[(eq + 1)..].Trim();
            if (!RecordFields.TryGetValue(fieldName, out var field))
            {
                throw Fail(line, $"the pattern record has no field '{fieldName}' (its fields: {string.Join(", ", RecordFields.Keys)})");
            }

            if (_record.TryGetValue(fieldName, out var earlier))
            {
                throw Fail(line, $"{fieldName} is given twice (first on line {earlier.Line})");
            }

            object? value;
            // Entrance masks have a second notation: "columns 0 4 8" gives 1 + 16 + 256 = 273.
            // When the text does not fit it, the general parser below tries the same text and
            // words the error if that fails too.
            if (field.FieldType == typeof(int) && fieldName.EndsWith("Entrances", StringComparison.Ordinal) && TryParseColumns(text, out var mask))
            {
                value = mask;
            }
            else if (!PatternValues.TryParse(field.FieldType, text, templates, out value, out var expected))
            {
                throw Fail(line, $"{fieldName} takes {expected}, not '{text}'");
            }

            PatternChecks.CheckRange(field, value, line, source);

            _record[fieldName] = (value, line);
        }

        /// <summary>
        /// The last line for a symbol wins, over both the default legend and earlier lines. It
        /// holds for the whole grid, rows above it included, because symbols are looked up only in
        /// Finish.
        /// </summary>
        private void ReadLegend(string rest, int line)
        {
            var eq = rest.IndexOf('=', StringComparison.Ordinal);
            var symbolText = eq < 0 ? "" : rest[..eq].Trim();
            var kindName = eq < 0 ? "" : rest[(eq + 1)..].Trim();
            // Without an '=' both parts are empty, so this one test covers a missing sign, a
            // missing kind and a symbol that is not exactly one character.
            if (symbolText.Length != 1 || kindName.Length == 0)
            {
                throw Fail(line, "a legend line reads: legend <one symbol> = <tile kind>");
            }

            var symbol = symbolText[0];
            if (!TileKindRegistry.IsValidSymbol(symbol))
            {
                throw Fail(line, $"'{symbol}' cannot be a grid symbol");
            }

            if (!kinds.TryGet(kindName, out var kind))
            {
                throw Fail(line, $"unknown tile kind '{kindName}' (known: {string.Join(", ", kinds.Kinds.Select(k => k.Name))})");
            }

            _legend[symbol] = kind;
        }

        // ---- grid and masks ----

        private void ReadGrid()
        {
            if (_rows.Count == 0)
            {
                throw Fail(_gridLine, "the grid has no rows");
            }

            var width = PatternSettings.gridX;
            _cells = new PatternCell?[_rows.Count, width];
            for (var r = 0; r < _rows.Count; r++)
            {
                var (text, line) = _rows[r];
                if (text.Length != width)
                {
                    throw Fail(line, $"the row '{text}' is {text.Length} tiles wide; a pattern is {width} wide");
                }

                for (var c = 0; c < width; c++)
                {
                    if (!_legend.TryGetValue(text[c], out var kind))
                    {
                        throw Fail(line, $"unknown tile symbol '{text[c]}' in column {c} (add a legend line for it)");
                    }

                    // Leaves the entry null, which is how the rest of the code recognises a hole.
                    if (kind.IsHole)
                    {
                        continue;
                    }

                    // The look may depend on the pattern's name and the cell's place, so the
                    // template is checked cell by cell and not once for each kind.
                    var visual = kind.VisualFor(name, c, r);
                    if (templates is not null && templates.Find(visual) is null)
                    {
                        throw Fail(line, $"tile kind '{kind.Name}' draws with '{visual}', and no template is registered there");
                    }

                    _cells[r, c] = new PatternCell(kind, visual);
                }
            }
        }

        /// <summary>
        /// Sets bit c when column c of the row is walkable: columns 3, 4 and 5 open give 8 + 16 +
        /// 32 = 56. Holes and tiles that cannot be walked on leave their bit clear.
        /// </summary>
        private int DerivedMask(int row)
        {
            var mask = 0;
            for (var c = 0; c < PatternSettings.gridX; c++)
            {
                if (_cells[row, c] is { Kind.Walkable: true })
                {
                    mask |= 1 << c;
                }
            }

            return mask;
        }

        /// <summary>
        /// Makes an entrance mask agree with its row, then stores the mask derived from the grid. A
        /// given mask must match bit for bit: with columns 3 to 5 open (56), a given 24 is refused
        /// for leaving out column 5. When the file gives no mask, the derived one is used without
        /// complaint.
        /// </summary>
        private void CheckMask(string fieldName, int row, string end)
        {
            var derived = DerivedMask(row);
            if (_record.TryGetValue(fieldName, out var given))
            {
                var mask = (int)given.Value!;
                // Goes over all 32 bits, sign bit included, so that a stray high bit is reported
                // too.
                for (var bit = 0; bit < 32; bit++)
                {
                    var set = (mask & (1 << bit)) != 0;
                    var open = (derived & (1 << bit)) != 0;
                    // Must stay ahead of the next test, which reads the cell at this bit's column
                    // and would run off the array for a bit beyond the grid.
                    if (set && bit >= PatternSettings.gridX)
                    {
                        throw Fail(given.Line, $"{fieldName} sets bit {bit}, but a pattern has columns 0 to {PatternSettings.gridX - 1} only");
                    }

                    if (set && !open)
                    {
                        var what = _cells[row, bit] is { } cell ? $"a {cell.Kind.Name}" : "a hole";
                        throw Fail(given.Line, $"{fieldName} opens column {bit}, but the {end} row has {what} there");
                    }

                    if (open && !set)
                    {
                        throw Fail(given.Line, $"{fieldName} leaves out column {bit}, which is open in the {end} row");
                    }
                }
            }

            _record[fieldName] = (derived, given.Line);
        }

        /// <summary>
        /// Start and Introductory patterns need exactly one start marker, End patterns at least one
        /// goal cell; for other types nothing is counted here.
        /// </summary>
        private void CheckStartAndGoal(Pattern.Type type, int typeLine)
        {
            if (type is Pattern.Type.Start or Pattern.Type.Introductory)
            {
                var starts = _markers.Where(m => m.Name == StartMarker).ToList();
                if (starts.Count == 0)
                {
                    throw Fail(typeLine, $"{type} patterns need a \"{StartMarker}\" start marker (a start cell in the grid)");
                }

                if (starts.Count > 1)
                {
                    throw Fail(starts[1].Line, $"a second \"{StartMarker}\" marker (the first is at {starts[0].Cell})");
                }
            }

            if (type == Pattern.Type.End)
            {
                for (var r = 0; r < _rows.Count; r++)
                {
                    for (var c = 0; c < PatternSettings.gridX; c++)
                    {
                        if (_cells[r, c] is { Kind.IsGoal: true })
                        {
                            // Leaves the whole method at the first goal, so a rule added below
                            // this loop would not run for End patterns that have one.
                            return;
                        }
                    }
                }

                throw Fail(typeLine, "End patterns need a Goal cell in their grid");
            }
        }

        // ---- cells: names, settings, links, markers ----

        private void ReadName(string rest, int line)
        {
            var eq = rest.IndexOf('=', StringComparison.Ordinal);
            var id = eq < 0 ? "" : rest[..eq].Trim();
            var cellText = eq < 0 ? "" : rest[(eq + 1)..].Trim();
            if (!IsIdentifier(id) || cellText.Length == 0)
            {
                throw Fail(line, "a name line reads: name <name> = <column>,<row>");
            }

            if (_names.ContainsKey(id))
            {
                throw Fail(line, $"the name '{id}' is given twice");
            }

            _names[id] = ReadCoordinates(cellText, line);
        }

        /// <summary>
        /// The three-part split means coordinates here are written without blanks: "4,0" is one
        /// part, "4, 0" would be two. The cell may be a hole, as ReadCell does not ask for a tile;
        /// the start marker is held to walkable ground later.
        /// </summary>
        private void ReadMarker(string rest, int line)
        {
            var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length != 3 || parts[1] != "at" || !IsIdentifier(parts[0]))
            {
                throw Fail(line, "a marker line reads: marker <name> at <cell>");
            }

            _markers.Add(new PatternMarker(parts[0], ReadCell(parts[2], line), line));
        }

        private void ReadAt(string rest, int line)
        {
            var (cellText, assignment) = SplitWord(rest);
            var arrow = assignment.IndexOf("->", StringComparison.Ordinal);
            var eq = assignment.IndexOf('=', StringComparison.Ordinal);
            // Whichever sign comes first decides, so a value may contain "->" after its '=' and
            // still be read as a setting. If neither sign is there, split is -1 and the line is
            // refused.
            var isLink = arrow >= 0 && (eq < 0 || arrow < eq);
            var split = isLink ? arrow : eq;
            if (cellText.Length == 0 || split < 0)
            {
                throw Fail(line, "an at line reads: at <cell> <field> = <value>, or at <cell> <field> -> <cell> <cell> ...");
            }

            var cell = ReadTileCell(cellText, line, out var kind);
            var field = ReadField(assignment[..split].Trim(), cell, kind, line);
            // Skips the sign itself, two characters for "->" and one for '='.
            var valueText = assignment[(split + (isLink ? 2 : 1))..].Trim();
            if (isLink)
            {
                ReadLink(cell, field, valueText, line);
                return;
            }

            if (!PatternValues.TryParse(field.FieldType, valueText, templates, out var value, out var expected))
            {
                throw Fail(line, $"{field.Name} takes {expected}, not '{valueText}'");
            }

            var setting = new TileSetting(cell, field, value, line);
            // The kind's own rule sees this setting together with those accepted before it, so it
            // can judge combinations; this one joins the list only after passing. Any text it
            // returns becomes the error.
            if (kind.CheckSetting?.Invoke(setting, _settings) is { } problem)
            {
                throw Fail(line, problem);
            }

            PatternChecks.CheckRange(field, value, line, source);
            _settings.Add(setting);
        }

        /// <summary>
        /// Checks the targets in two steps: the field's element type must accept the tile's
        /// component, then LinkTargetsAttribute, if present, narrows that further. The count is
        /// compared with what the field can hold only after every target has been read.
        /// </summary>
        private void ReadLink(GridPoint cell, FieldInfo field, string targetsText, int line)
        {
            if (!PatternValues.IsLinkField(field.FieldType, out var element, out var many))
            {
                throw Fail(line, $"{field.Name} takes {PatternValues.Describe(field.FieldType)}; links go to fields that hold tiles (a scene object, a tile component, or a list of them)");
            }

            var targets = new List<GridPoint>();
            foreach (var targetText in targetsText.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var target = ReadTileCell(targetText, line, out var targetKind);
                // A plain SceneObject field can hold any tile, so there is no component type to
                // compare; for such fields the attribute below is what restricts the sort of tile.
                if (element != typeof(SceneObject) && !element.IsAssignableFrom(targetKind.ComponentType))
                {
                    throw Fail(line, $"{field.Name} holds {element.Name}, but the tile at {target} is a {targetKind.Name} ({targetKind.ComponentType!.Name})");
                }

                if (field.GetCustomAttribute<LinkTargetsAttribute>() is { } only && !only.Required.IsAssignableFrom(targetKind.ComponentType))
                {
                    throw Fail(line, $"{field.Name} links only to {only.Description}, but the tile at {target} is a {targetKind.Name} ({targetKind.ComponentType!.Name})");
                }

                targets.Add(target);
            }

            if (targets.Count == 0)
            {
                throw Fail(line, $"{field.Name} -> needs at least one cell");
            }

            // Counts entries, not distinct cells: "4,0 4,0" is two targets and is refused for a
            // field that holds one.
            if (!many && targets.Count > 1)
            {
                throw Fail(line, $"{field.Name} holds one tile, and {targets.Count} are given");
            }

            _links.Add(new TileLink(cell, field, targets, line));
        }

        /// <summary>
        /// Finds the field that "field" or "Component.field" means, on the tile's component or on a
        /// companion beside it. Without a component name the tile's own field wins, then the first
        /// companion that has one so named.
        /// </summary>
        private FieldInfo ReadField(string text, GridPoint cell, TileKind kind, int line)
        {
            var type = kind.ComponentType!;
            var dot = text.LastIndexOf('.');
            var fieldName = dot < 0 ? text : text[(dot + 1)..];
            if (dot >= 0)
            {
                var componentName = text[..dot];
                var matches = false;
                // Walks up the base classes, so a file may name a tile by a class it inherits
                // from. The lookup still uses the tile's own class, which includes inherited
                // public fields.
                for (var t = type; t is not null; t = t.BaseType)
                {
                    matches |= t.Name == componentName;
                }

                // A companion component the kind puts beside its tile (a stand beside a shooter) is named by its class.
                var companion = kind.Companions.FirstOrDefault(c => c.Name == componentName);
                if (!matches && companion is null)
                {
                    throw Fail(line, $"the tile at {cell} is a {kind.Name} ({type.Name}), not a {componentName}");
                }

                type = matches ? type : companion!;
            }
            else if (type.GetField(fieldName, BindingFlags.Public | BindingFlags.Instance) is null)
            {
                // Falls back to the tile's own type when no companion has the field, so that the
                // error below names the tile's class.
                type = kind.Companions.FirstOrDefault(c => c.GetField(fieldName, BindingFlags.Public | BindingFlags.Instance) is not null) ?? type;
            }

            var field = type.GetField(fieldName, BindingFlags.Public | BindingFlags.Instance);
            if (field is null || field.IsInitOnly || !IsIdentifier(fieldName))
            {
                throw Fail(line, $"{kind.Name} tiles ({type.Name}) have no field '{fieldName}'");
            }

            // Existing is not enough: a public field that holds run-time state is refused here,
            // for settings and links alike.
            PatternChecks.CheckDesignerField(field, kind, line, source);

            return field;
        }

        /// <summary>
        /// Resolves a cell that must hold a tile and hands back its kind, which settings and links
        /// need to find fields and check types. Works only once ReadGrid has filled the cells.
        /// </summary>
        private GridPoint ReadTileCell(string text, int line, out TileKind kind)
        {
            var cell = ReadCell(text, line);
            if (_cells[cell.Row, cell.Column] is not { } c)
            {
                throw Fail(line, $"the cell {text} is a hole; only tiles take settings and links");
            }

            kind = c.Kind;
            return cell;
        }

        /// <summary>
        /// The first character decides between coordinates and a name, which is unambiguous because
        /// IsIdentifier allows no name to begin with a digit or '-'. Thus "-1,0" gets the error
        /// about its column, not one about an unknown name.
        /// </summary>
        private GridPoint ReadCell(string text, int line) =>
            text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-')
                ? ReadCoordinates(text, line)
                : _names.TryGetValue(text, out var named) ? named : throw Fail(line, $"no cell is named '{text}'");

        /// <summary>
        /// Splits at the first comma, so "4,0,1" fails because "0,1" is not a whole number. The row
        /// limit comes from the collected rows, so the whole file must have been read by now.
        /// </summary>
        private GridPoint ReadCoordinates(string text, int line)
        {
            var comma = text.IndexOf(',', StringComparison.Ordinal);
            if (comma < 0
                || !int.TryParse(text[..comma].Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var column)
                || !int.TryParse(text[(comma + 1)..].Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var row))
            {
                throw Fail(line, $"'{text}' is not a cell; write <column>,<row> such as 4,0 or a name");
            }

            if (column < 0 || column >= PatternSettings.gridX)
            {
                throw Fail(line, $"column {column} is outside the grid (columns 0 to {PatternSettings.gridX - 1})");
            }

            if (row < 0 || row >= _rows.Count)
            {
                throw Fail(line, $"row {row} is outside the grid (rows 0 to {_rows.Count - 1})");
            }

            return new GridPoint(column, row);
        }

        // ---- small text helpers ----

        private static bool TryParseColumns(string text, out int mask)
        {
            mask = 0;
            var (word, rest) = SplitWord(text);
            if (word != "columns")
            {
                return false;
            }

            foreach (var part in rest.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // No sign is accepted, and 30 is the highest bit that keeps an int mask positive:
                // 1 << 31 is the sign bit, and 1 << 32 wraps round to 1. Columns beyond the grid
                // but within this limit are left to later checks.
                if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var c) || c > 30)
                {
                    return false;
                }

                mask |= 1 << c;
            }

            return true;
        }

        /// <summary>
        /// Cuts at the first space or tab and trims the remainder. Text without a blank is all
        /// word, with an empty remainder, never null.
        /// </summary>
        private static (string Word, string Remainder) SplitWord(string text)
        {
            var i = text.IndexOfAny([' ', '\t']);
            return i < 0 ? (text, "") : (text[..i], text[(i + 1)..].Trim());
        }

        /// <summary>
        /// Accepts a letter or underscore followed by letters, digits or underscores. Leaving out
        /// blanks, commas and dots keeps a name in one piece when lines are split.
        /// </summary>
        private static bool IsIdentifier(string s)
        {
            if (s.Length == 0 || !(char.IsLetter(s[0]) || s[0] == '_'))
            {
                return false;
            }

            foreach (var ch in s)
            {
                if (!(char.IsLetterOrDigit(ch) || ch == '_'))
                {
                    return false;
                }
            }

            return true;
        }
    }
}
