/*
 * Plays one bot run per seed, one after another, and turns the outcomes into a table and an exit
 * code. Arguments are parsed first, and a bad one returns before any game is built. All runs share
 * one game module, but each gets its own host, world seed and bot, and is stepped in a plain loop
 * as fast as the machine allows. A run's result is read from the bot's counters and the host's log
 * once its loop ends.
 */
using System.Diagnostics;
using Cryptstep.Bots;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using Spectre.Console;

namespace Cryptstep.Desktop.Cli;

/// <summary>
/// <c>Cryptstep bot [--floors] [--levels N] [--seeds N] [--assets DIR]</c>: the bot plays level mode headless
/// from the menu through level N in a row, once per seed, and a table shows how each run went (levels reached,
/// hits taken, deaths, steps, game and real time). With <c>--floors</c> it takes the menu's floor-mode entry
/// and plays floors 1 to N (10 unless given) instead. Exits 1 when a run did not reach its last goal.
/// </summary>
public static class BotCommand
{
    public const string Name = "bot";

    public static int Run(string[] args)
    {
        int? levelsGiven = null;
        var seeds = 3;
        var floors = false;
        string? assets = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument, so an option that needs a value then
            // fails its guard and ends in the default case.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--floors":
                    floors = true;
                    break;
                // A missing, non-numeric or out-of-range number fails the guard and is reported as
                // a usage error under the option's name. For "--levels 5" the extra increment
                // steps over the "5", which would otherwise be read as an option itself.
                case "--levels" when int.TryParse(value, out var n) && n is >= 1 and <= 10_000:
                    levelsGiven = n;
                    i++;
                    break;
                case "--seeds" when int.TryParse(value, out var n) && n is >= 1 and <= 1000:
                    seeds = n;
                    i++;
                    break;
                case "--assets" when value is not null && Directory.Exists(value):
                    assets = value;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"bot: '{args[i]}' is not understood. Usage: bot [--floors] [--levels N] [--seeds N] [--assets DIR]");
                    return CommandLineParser.BadUsage;
            }
        }

        var levels = levelsGiven ?? (floors ? 10 : 30);
        var game = assets is null ? new CryptstepGame { LoadModels = false, LoadSounds = false } : new CryptstepGame { AssetsDirectory = Path.GetFullPath(assets), LoadModels = false, LoadSounds = false };
        var console = AnsiConsole.Console;
        if (Console.IsOutputRedirected)
        {
            console.Profile.Width = Math.Max(console.Profile.Width, 160);
        }
        var table = new Table().Title($"The bot, {(floors ? "floors" : "levels")} 1-{levels} in a row").AddColumns("seed", "goals", "hits", "deaths", "steps", "game time", "real time", "last plan");
        var failed = 0;
        console.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn()).Start(progress =>
        {
            for (var seed = 1; seed <= seeds; seed++)
            {
                var task = progress.AddTask($"seed {seed}", maxValue: levels);
                var clock = Stopwatch.StartNew();
                var host = new HeadlessHost(new WorldBuilder { Module = game, Seed = (ulong)seed });
                host.Runtime.RethrowExceptions = false;
                host.LoadScene(LevelScene.Name);
                var bot = SolverBot.Attach(host.Runtime, game);
                bot.floors = floors;
                var frames = 0;
                // The first death ends the run, and the frame cap stops a bot that is stuck. The
                // cap covers the whole run, not each goal: 30 levels allow 30 * 60 * 120 = 216,000
                // steps.
                while (bot.Goals < levels && bot.Deaths == 0 && frames < levels * 60 * 120)
                {
                    host.Step();
                    frames++;
                    task.Value = bot.Goals;
                }

                var errors = host.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Error);
                // Reaching the last goal is not enough: a single logged error also fails the seed,
                // and with it the exit code.
                var ok = bot.Goals >= levels && bot.Deaths == 0 && errors == 0;
                failed += ok ? 0 : 1;
                // Cells are parsed as markup, so the free text in the last one is escaped to keep
                // square brackets literal.
                table.AddRow(
                    seed.ToString(),
                    ok ? $"[green]{bot.Goals}[/]" : $"[red]{bot.Goals}[/]",
                    bot.Hits.ToString(),
                    bot.Deaths.ToString(),
                    bot.Steps.ToString(),
                    $"{host.Runtime.Time.Time:0} s",
                    $"{clock.Elapsed.TotalSeconds:0.0} s",
                    Markup.Escape(errors > 0 ? $"{errors} errors logged" : bot.LastPlan));
            }
        });

        console.Write(table);
        return failed == 0 ? 0 : 1;
    }
}
