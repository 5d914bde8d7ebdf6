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
        var seed = options.Seed ?? LaunchSeed();
        var host = new HeadlessHost(new WorldBuilder { Module = module, Seed = seed, LogSinks = [log.Write] });
        var runtime = host.Runtime;
        runtime.Log.Info($"Seed {seed} (run again with --seed {seed} for the same boards)");

        var sceneName = SceneName(runtime, options.Scene ?? module.FirstScene);
        if (runtime.Scenes.Find(sceneName) is null)
        {
            Console.Error.WriteLine($"--scene: there is no scene named '{sceneName}'. Scenes: {string.Join(", ", runtime.Scenes.Scenes.Select(s => s.Name))}.");
            return Cli.CommandLineParser.BadUsage;
        }

        void Start(Runtime rt)
        {
            host.LoadScene(sceneName);
            GameModules.ApplyLaunchOptions(rt, options);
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

    /// <summary>A fresh seed for each launch, so every run builds new boards unless --seed asks for a given one.</summary>
    public static ulong LaunchSeed() => (ulong)System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);

    /// <summary>The registered scene whose name matches <paramref name="name"/> in any case, or the name as given.</summary>
    public static string SceneName(Runtime runtime, string name)
    {
        foreach (var scene in runtime.Scenes.Scenes)
        {
            if (string.Equals(scene.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return scene.Name;
            }
        }

        return name;
    }
}
