using System.Diagnostics;
using System.Globalization;
using Cryptstep.Bots;
using Cryptstep.Desktop.Cli;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using Spectre.Console;

namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// The <c>soak</c> and <c>monkey</c> commands: one headless run per seed over the game's own data, with a
/// progress bar while it runs and a table of figures at the end. The exit code is 0 when every run was
/// clean and 1 when any broke an invariant (the breach is in the table and on standard error).
/// </summary>
public static class LongRuns
{
    public const int Breached = 1;

    public static int Run(DesktopOptions options)
    {
        var reports = new List<(RunReport Report, TimeSpan Wall)>();
        var console = AnsiConsole.Console;
        var soak = options.Mode == RunMode.Soak;
        var total = soak ? options.Levels : options.Frames ?? 100_000;
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(progress =>
            {
                foreach (var seed in options.Seeds)
                {
                    var task = progress.AddTask($"{(soak ? "soak" : "monkey")} seed {seed}", maxValue: total);
                    var log = new LogSink { Quiet = true };
                    // The player's own preferences are neither read nor written: a monkey on the settings screen must
                    // not rebind the keys of the person who ran it, nor a rebinding of theirs blind the bot.
                    var host = new HeadlessHost(new WorldBuilder { Module = GameModules.Create(options with { NoSettings = true, SettingsPath = null }), Seed = seed, LogSinks = [log.Write] });
                    var wall = Stopwatch.StartNew();
                    var report = soak
                        ? new SoakRun(host) { Progress = done => task.Value = done }.Run(options.Levels)
                        : new MonkeyRun(host, seed) { Progress = done => task.Value = done, ProgressEvery = 500 }.Run(total);
                    task.Value = soak ? report.Levels : report.Frames;
                    task.StopTask();
                    reports.Add((report, wall.Elapsed));
                }
            });

        console.Write(Table(reports, soak));
        var breached = false;
        foreach (var (report, _) in reports)
        {
            if (report.Breach is { } breach)
            {
                breached = true;
                Console.Error.WriteLine($"{report.Name} seed {report.Seed}: {breach}");
            }
        }

        return breached ? Breached : 0;
    }

    /// <summary>One row per figure, one column per seed, so the table fits a narrow terminal or a log.</summary>
    private static Table Table(List<(RunReport Report, TimeSpan Wall)> reports, bool soak)
    {
        var table = new Table().Title(soak ? "soak: levels finished by the bot" : "monkey: random input with stalls");
        table.AddColumn("figure");
        foreach (var (r, _) in reports)
        {
            table.AddColumn(new TableColumn($"seed {Text(r.Seed)}").RightAligned());
        }

        void Row(string figure, Func<RunReport, TimeSpan, string> value)
        {
            var cells = new List<string> { figure };
            foreach (var (r, wall) in reports)
            {
                cells.Add(value(r, wall));
            }

            table.AddRow([.. cells]);
        }

        Row(soak ? "levels finished" : "highest level", (r, _) => Text(r.Levels));
        Row("frames", (r, _) => Text(r.Frames));
        Row("game time", (r, _) => $"{r.GameSeconds.ToString("0", CultureInfo.InvariantCulture)} s");
        Row("wall time", (_, wall) => $"{wall.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
        Row("frames per second", (r, wall) => Text((long)(r.Frames / Math.Max(wall.TotalSeconds, 1e-3))));
        Row(soak ? "steps" : "gestures", (r, _) => Text(r.Moves));
        Row("deaths", (r, _) => Text(r.Deaths));
        Row(soak ? "levels the bot got stuck on" : $"{MonkeyRun.StallSeconds:0} s stalls", (r, _) => Text(r.Stalls));

        Row("most objects", (r, _) => Text(r.MostObjects));
        Row("most pooled", (r, _) => Text(r.MostPooled));
        Row("most characters", (r, _) => Text(r.MostCharacters));
        Row("state hash", (r, _) => WorldHash.Format(r.StateHash));
        Row("result", (r, _) => r.Clean ? "[green]clean[/]" : $"[red]{Markup.Escape(r.Breach!)}[/]");
        return table;
    }

    private static string Text<T>(T value)
        where T : IFormattable => value.ToString(null, CultureInfo.InvariantCulture);
}
