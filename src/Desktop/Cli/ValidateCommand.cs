/*
 * Checks by solving that the game's patterns and the boards or floors built from them can be won,
 * and reports this as tables and an exit code. Run reads the arguments with its own TryParse, sets
 * up one game, and either hands over to RunFloors or solves the patterns and then the boards.
 * LibraryCheck and FloorCheck do the solving; the code here counts failures, fills the tables
 * while a progress display runs, and writes them once it has closed. The clock started in Run is
 * passed on to RunFloors, so the time printed covers both routes.
 */
using System.Diagnostics;
using Cryptstep.Solving;
using Spectre.Console;

namespace Cryptstep.Desktop.Cli;

/// <summary>
/// <c>Cryptstep validate [--levels A-B] [--seeds N] [--patterns-only] [--floors] [--assets DIR]</c>: loads the
/// pattern library (its file:line errors first), solves every pattern alone from each of its near-row
/// entrances, then builds the boards of the given levels for seeds 1 to N as level mode does and solves each.
/// With <c>--floors</c> it builds floor mode's floors instead (floors 1-10 unless a range is given), each as
/// the floor controller builds it, and solves each from where the knight lands after the slide. Prints a
/// table and exits 1 when a board, floor or pattern cannot be won (2 for a bad command line).
/// </summary>
public static class ValidateCommand
{
    public const string Name = "validate";

    /// <summary>
    /// Returns 0 when everything can be won, 1 when something cannot, and
    /// CommandLineParser.BadUsage when the arguments are refused, in which case nothing is loaded.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!TryParse(args, out var settings, out var error))
        {
            Console.Error.WriteLine($"validate: {error}");
            Console.Error.WriteLine("Usage: validate [--levels 1-100] [--seeds N] [--patterns-only] [--floors] [--assets DIR]");
            return CommandLineParser.BadUsage;
        }

        // The folder is made absolute before the game gets it; without --assets the game keeps its
        // own default.
        var game = settings.Assets is { } assets ? new CryptstepGame { AssetsDirectory = Path.GetFullPath(assets) } : new CryptstepGame();
        var check = new LibraryCheck(game);
        var console = AnsiConsole.Console;
        if (Console.IsOutputRedirected)
        {
            // A log file or a pipe: wide enough that the tables keep their notes.
            console.Profile.Width = Math.Max(console.Profile.Width, 160);
        }

        var clock = Stopwatch.StartNew();
        var failures = 0;
        // Tested before anything else, so --floors takes precedence and --patterns-only has no
        // effect beside it.
        if (settings.Floors)
        {
            return RunFloors(settings, game, console, clock);
        }

        // Load problems are printed and counted in the last line, but they do not add to failures,
        // so they leave the exit code alone.
        var problems = check.LoadProblems();
        foreach (var problem in problems)
        {
            console.MarkupLineInterpolated($"[yellow]{problem}[/]");
        }

        var patterns = check.PatternPaths();
        var patternTable = new Table().Title("Patterns, each alone from its near row to its far row").AddColumns("pattern", "entrances won", "plan length", "hardest spot");
        var boardTable = new Table().Title($"Boards, levels {settings.FirstLevel}-{settings.LastLevel}, seeds 1-{settings.Seeds}").AddColumns("level", "seed", "rows", "solvable", "plan length", "hardest spot");
        console.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn()).Start(progress =>
        {
            // The maximum is kept at 1 or more so that an empty library does not give the bar a
            // length of zero.
            var patternTask = progress.AddTask("patterns", maxValue: Math.Max(1, patterns.Count));
            foreach (var path in patterns)
            {
                var results = check.SolvePattern(path);
                var won = results.Count(r => r.Result.Solved);
                // Only won entrances have a plan worth measuring. DefaultIfEmpty supplies 0 when
                // none was won, as Max would throw on an empty sequence.
                var longest = results.Where(r => r.Result.Solved).Select(r => r.Result.Steps.Count).DefaultIfEmpty(0).Max();
                var lost = results.FirstOrDefault(r => !r.Result.Solved);
                // The first lost entrance explains the row; a column below 0 is shown as the start
                // marker. When none is lost, the longest wait among the plans is shown instead.
                var note = lost.Result is { } r0 ? $"{(lost.Column < 0 ? "start marker" : $"column {lost.Column}")}: {r0.Summary}" : Hardest(results.Select(r => r.Result));
                // A pattern counts as one failure however many entrances it loses: 3 of 5 won
                // shows 3/5 in red and adds 1. A pattern with no entrances at all fails too, since
                // nothing showed that it can be won.
                if (won < results.Count || results.Count == 0)
                {
                    failures++;
                }

                // Table cells are read as markup, so the path and the note are escaped in case
                // they hold square brackets.
                patternTable.AddRow(Markup.Escape(path), Verdict(won == results.Count && results.Count > 0, $"{won}/{results.Count}"), longest.ToString(), Markup.Escape(note));
                patternTask.Increment(1);
            }

            // Leaves only the progress callback; the pattern table and the verdict are still
            // written below.
            if (settings.PatternsOnly)
            {
                return;
            }

            // One step per pair of level and seed: the default 100 levels and 10 seeds make 1000
            // boards. The limits in TryParse keep this at 10 million or less, well inside an int.
            var boardTask = progress.AddTask("boards", maxValue: (settings.LastLevel - settings.FirstLevel + 1) * settings.Seeds);
            for (var level = settings.FirstLevel; level <= settings.LastLevel; level++)
            {
                for (var seed = 1; seed <= settings.Seeds; seed++)
                {
                    var (result, rows) = check.SolveBoard(level, (ulong)seed);
                    if (!result.Solved)
                    {
                        failures++;
                    }

                    boardTable.AddRow(level.ToString(), seed.ToString(), rows.ToString(), Verdict(result.Solved, result.Solved ? "yes" : "NO"), result.Steps.Count.ToString(), Markup.Escape(result.Solved ? Hardest([result]) : result.Summary));
                    boardTask.Increment(1);
                }
            }
        });

        // Written after the progress display has ended, so that the two do not mix on the console.
        console.Write(patternTable);
        if (!settings.PatternsOnly)
        {
            console.Write(boardTable);
        }

        var verdict = failures == 0 ? "[green]every pattern and board can be won[/]" : $"[red]{failures} cannot be won[/]";
        console.MarkupLine($"{verdict}; {problems.Count} load warnings; {clock.Elapsed.TotalSeconds:0.0} s");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The load problems, then floor mode's floors of the range for every seed, in the boards' table form.</summary>
    private static int RunFloors(ValidateSettings settings, CryptstepGame game, IAnsiConsole console, Stopwatch clock)
    {
        var problems = new LibraryCheck(game).LoadProblems();
        foreach (var problem in problems)
        {
            console.MarkupLineInterpolated($"[yellow]{problem}[/]");
        }

        // The record's default range of 1 to 100 is meant for boards. LevelsGiven is needed
        // because the numbers alone cannot tell that default from a typed 1-100.
        var (first, last) = settings.LevelsGiven ? (settings.FirstLevel, settings.LastLevel) : (1, 10);
        var check = new FloorCheck(game);
        var failures = 0;
        var table = new Table().Title($"Floors {first}-{last}, seeds 1-{settings.Seeds}, from where the knight lands").AddColumns("floor", "seed", "rows", "solvable", "plan length", "hardest spot");
        console.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn()).Start(progress =>
        {
            var task = progress.AddTask("floors", maxValue: (last - first + 1) * settings.Seeds);
            for (var floor = first; floor <= last; floor++)
            {
                for (var seed = 1; seed <= settings.Seeds; seed++)
                {
                    // A floor is one failure per seed that cannot be won, and its note comes ready
                    // from FloorCheck, so Hardest is not used on this route.
                    var found = check.Solve(floor, (ulong)seed);
                    var solved = found.Result.Solved;
                    if (!solved)
                    {
                        failures++;
                    }

                    table.AddRow(floor.ToString(), seed.ToString(), found.Rows.ToString(), Verdict(solved, solved ? "yes" : "NO"), found.Result.Steps.Count.ToString(), Markup.Escape(found.Note));
                    task.Increment(1);
                }
            }
        });

        console.Write(table);
        var verdict = failures == 0 ? "[green]every floor can be won[/]" : $"[red]{failures} cannot be won[/]";
        console.MarkupLine($"{verdict}; {problems.Count} load warnings; {clock.Elapsed.TotalSeconds:0.0} s");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// The text goes into the markup unescaped, so callers must pass plain words or counts such as
    /// "yes" or "3/5".
    /// </summary>
    private static string Verdict(bool good, string text) => good ? $"[green]{text}[/]" : $"[red]{text}[/]";

    /// <summary>
    /// Finds the longest wait over the results and says where it occurs. Results without a hardest
    /// spot are skipped, and on a tie the first one stays, because only a strictly longer wait
    /// replaces it.
    /// </summary>
    private static string Hardest(IEnumerable<SolverResult> results)
    {
        (PlanStep Step, int Wait)? worst = null;
        // Turns frames into seconds at 60 frames a second: a wait of 90 frames is shown as 1.5 s.
        var frameTime = 1f / 60f;
        foreach (var r in results)
        {
            if (r.HardestSpot is { } h && (worst is null || h.WaitFrames > worst.Value.Wait))
            {
                worst = h;
            }
        }

        return worst is { Wait: > 0 } w ? $"wait {w.Wait * frameTime:0.0} s at {w.Step.From}" : "no wait";
    }

    /// <summary>
    /// Starts from the record's defaults and stops at the first mistake, unlike CommandLineParser,
    /// which collects them. A repeated option overrides the earlier one.
    /// </summary>
    private static bool TryParse(string[] args, out ValidateSettings settings, out string error)
    {
        settings = new ValidateSettings();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            // Takes the following argument and moves the loop past it, or gives null at the end.
            // It does not check for a leading dash, so an option that follows is taken as the
            // value.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--levels":
                    var range = Next();
                    var parts = range?.Split('-') ?? [];
                    // A missing range gives no parts and is refused before parts[0] is read. A
                    // single number serves as both ends, so 7 means 7-7, while 9-3, 0-5 and 5- are
                    // refused.
                    if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], out var a) || !int.TryParse(parts[^1], out var b) || a < 1 || b < a || b > 10_000)
                    {
                        error = $"--levels: '{range}' is not a range of levels such as 1-100";
                        return false;
                    }

                    settings = settings with { FirstLevel = a, LastLevel = b, LevelsGiven = true };
                    break;
                case "--seeds":
                    // A missing value arrives as null, which TryParse refuses, so --seeds at the
                    // end of the line gets the same message as a bad number.
                    if (!int.TryParse(Next(), out var n) || n < 1 || n > 1000)
                    {
                        error = "--seeds takes a count from 1 to 1000";
                        return false;
                    }

                    settings = settings with { Seeds = n };
                    break;
                case "--floors":
                    settings = settings with { Floors = true };
                    break;
                case "--patterns-only":
                    settings = settings with { PatternsOnly = true };
                    break;
                case "--assets":
                    var dir = Next();
                    if (dir is null || !Directory.Exists(dir))
                    {
                        error = $"--assets: there is no folder '{dir}'";
                        return false;
                    }

                    settings = settings with { Assets = dir };
                    break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return false;
            }
        }

        return true;
    }

    /// <param name="LevelsGiven">--levels was given: with --floors the range is of floors (else floors 1-10).</param>
    private sealed record ValidateSettings(int FirstLevel = 1, int LastLevel = 100, int Seeds = 10, bool PatternsOnly = false, string? Assets = null, bool Floors = false, bool LevelsGiven = false);
}
