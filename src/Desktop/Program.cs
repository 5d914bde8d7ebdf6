using Cryptstep.Desktop.Cli;
using Cryptstep.Desktop.Hosting;

namespace Cryptstep.Desktop;

/// <summary>Entry point of the desktop game: parses the command line and runs the game in a window or headless, or a long checking run.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == ValidateCommand.Name)
        {
            return ValidateCommand.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == BotCommand.Name)
        {
            return BotCommand.Run(args[1..]);
        }

        var options = CommandLineParser.Parse(args, out var error, out var helpShown);
        if (helpShown)
        {
            return 0;
        }

        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Try 'Cryptstep --help' for the options.");
            return CommandLineParser.BadUsage;
        }

        return options.Mode == RunMode.Play ? GameLauncher.Run(options) : LongRuns.Run(options);
    }
}
