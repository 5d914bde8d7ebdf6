using Cryptstep.Desktop.Cli;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;

namespace Cryptstep.Desktop.Hosting;

/// <summary>Builds the game's world from the options and hands it to the window or the headless host.</summary>
public static class GameLauncher
{
    /// <summary>Frames a headless run lasts when --frames is not given.</summary>
    public const int DefaultHeadlessFrames = 600;

    public static int Run(DesktopOptions options)
    {
        using var log = new LogSink(options.LogPath);
        var module = GameModules.Create(options);

        // The sink is attached before anything loads, so a bad data file's warning reaches the console and --log.
        var host = new HeadlessHost(new WorldBuilder { Module = module, Seed = options.Seed ?? Runtime.DefaultSeed, LogSinks = [log.Write] });
        var runtime = host.Runtime;

        var sceneName = GameModules.FirstScene(module, options);
        if (runtime.Scenes.Find(sceneName) is null)
        {
            Console.Error.WriteLine($"--scene: there is no scene named '{sceneName}'. Scenes: {string.Join(", ", runtime.Scenes.Scenes.Select(s => s.Name))}.");
            return Cli.CommandLineParser.BadUsage;
        }

        void Start(Runtime rt)
        {
            host.LoadScene(sceneName);
            GameModules.ApplyLaunchOptions(rt, options, module);
        }

        if (!options.Headless)
        {
            return new WindowHost(options, runtime).Run(Start);
        }

        runtime.RethrowExceptions = false;
        if (options.InputPath is { } script)
        {
            runtime.Input.Backend = ScriptedInput.Load(script);
        }

        Start(runtime);
        host.Step(options.Frames ?? DefaultHeadlessFrames);
        return 0;
    }
}
