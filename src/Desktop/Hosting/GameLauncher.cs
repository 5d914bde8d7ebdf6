using Cryptstep.Desktop.Cli;
using Cryptstep.Engine.Content;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;

namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// Builds the game's world from the options and hands it to the window or the headless host. Everything
/// the run reads is read, and everything it writes opened, before the first frame: a bad --input script
/// or a --log that cannot be made is a message and exit code 2, never a stack trace.
/// </summary>
public static class GameLauncher
{
    /// <summary>Frames a headless run lasts when --frames is not given.</summary>
    public const int DefaultHeadlessFrames = 600;

    public static int Run(DesktopOptions options)
    {
        ScriptedInput? script = null;
        if (options.InputPath is { } scriptPath)
        {
            var name = Path.GetFileName(scriptPath);
            try
            {
                var text = BoundedFile.ReadText(scriptPath, ScriptedInput.MaxFileBytes, name);
                script = ScriptedInput.Parse(text, name);
                options = RunExtras.ApplyRecording(options, text);
            }
            catch (AssetFormatException e)
            {
                return BadUsage($"--input: {e.Message}");
            }
        }

        using var log = LogSink.Open(options.LogPath, out var logError);
        if (log is null)
        {
            return BadUsage(logError!);
        }

        var module = GameModules.Create(options);

        // The sink is attached before anything loads, so a bad data file's warning reaches the console and --log.
        var seed = options.Seed ?? LaunchSeed();

        // From here on the run knows its seed as if it had been given: a recording keeps it, so its replay builds the same boards.
        options = options with { Seed = seed };
        var host = new HeadlessHost(new WorldBuilder { Module = module, Seed = seed, LogSinks = [log.Write] });
        var runtime = host.Runtime;
        runtime.Log.Info($"Seed {seed} (run again with --seed {seed} for the same boards)");

        var sceneName = SceneName(runtime, GameModules.FirstScene(module, options));
        if (runtime.Scenes.Find(sceneName) is null)
        {
            return BadUsage($"--scene: there is no scene named '{sceneName}'. Scenes: {string.Join(", ", runtime.Scenes.Scenes.Select(s => s.Name))}.");
        }

        using var extras = RunExtras.Create(options, log, runtime, out var recordError);
        if (extras is null)
        {
            return BadUsage(recordError!);
        }

        void Start(Runtime rt)
        {
            host.LoadScene(sceneName);
            GameModules.ApplyLaunchOptions(rt, options, module);
        }

        if (!options.Headless)
        {
            return new WindowHost(options, runtime, extras, script, log).Run(Start);
        }

        runtime.RethrowExceptions = false;
        runtime.Screen.Resize(options.WindowWidth, options.WindowHeight);
        runtime.Input.Backend = extras.Wrap(script ?? new ScriptedInput());
        Start(runtime);
        var frames = options.Frames ?? DefaultHeadlessFrames;
        var fixedTime = host.FrameTime;
        for (var i = 0; i < frames; i++)
        {
            // A recording replays at the frame times it was made with; a plain script at the fixed 1/60 s.
            host.FrameTime = script?.FrameTimeFor(script.Frame) ?? fixedTime;
            extras.BeforeFrame(host.FrameTime);
            host.Step();
            extras.AfterFrame(host.Frames);
        }

        extras.Finish(host.Frames);
        return 0;
    }

    private static int BadUsage(string message)
    {
        Console.Error.WriteLine(message);
        return CommandLineParser.BadUsage;
    }

    /// <summary>
    /// A fresh seed for each launch, so every run builds new boards unless --seed asks for a given one. It is
    /// taken from a new GUID's random bytes, which the runtime reads from the system's own random source: the
    /// cryptography library, and the few megabytes it would keep for the rest of the run, is not loaded for
    /// this one number.
    /// </summary>
    public static ulong LaunchSeed() => (ulong)(BitConverter.ToInt32(Guid.NewGuid().ToByteArray(), 0) & int.MaxValue);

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
