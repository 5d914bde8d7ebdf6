/*
 * Starts from inputs known to be good, mutates them 3,000 times per format and hands each variant
 * to the loader under test. Text formats go through Fuzz, which picks a seed, times the call and
 * turns a stray exception into a test failure that carries the input. The delegate each test
 * passes decides what counts as acceptable, with Refusing letting AssetFormatException through as
 * a proper refusal. The binary voxel test runs the same loop on its own, because its input is
 * bytes and not text.
 */
using System.Diagnostics;
using System.Text;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Content;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.Voxels;
using Cryptstep.Game.Tests.TestSupport;
using Cryptstep.Platform;

namespace Cryptstep.Game.Tests.Content;

/// <summary>
/// Every loader fed a few thousand broken variants of good files, in-process: a loader either reads the
/// file or refuses it with its one error type (or, for settings, a warning and the fallback); no other
/// exception escapes, and no input takes a second (the bound that turns a hang or a runaway into a
/// failure here; it is no speed target).
/// </summary>
public class LoaderFuzzTests
{
    /// <summary>
    /// Shared out among the seeds of a format: with 10 seed files, each is the base of 300
    /// variants.
    /// </summary>
    private const int Inputs = 3_000;
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(1);

    /// <summary>
    /// GetFiles promises no order, so the paths are sorted; otherwise input i could start from a
    /// different seed on another machine.
    /// </summary>
    private static string[] ShippedFiles(string folder, string pattern) =>
        [.. Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Assets", folder), pattern).Order().Select(File.ReadAllText)];

    [Fact]
    public void Pattern_files()
    {
        var world = new PatternWorld();
        var seeds = ShippedFiles("Patterns", "*.pattern");
        var words = new[] { "type", "Start", "End", "Enemy", "enemyCount", "gridZ", "topEntrances", "myPrefab", "levelTilePrefab", "Patterns/Start_01", "Tiles/Wall", "Characters/Player", "Start_Symbol", "S", "G", "_", "#" };
        Fuzz("pattern", seeds, words, (text, i) =>
        {
            // The world and its log serve all the inputs, so a refusal shows only as the
            // difference from this count.
            var before = world.Runtime.Log.TroubleCount;
            var template = world.Add($"Fuzz_{i}.pattern", text);
            Assert.True(template is not null || world.Runtime.Log.TroubleCount == before + 1, "a refused pattern gives exactly one warning");
            // Building is not wrapped in Refusing: any exception here fails the test, as the file
            // has already been accepted.
            if (template is not null)
            {
                // A file that reads must also build.
                world.Runtime.Destroy(world.Runtime.Instantiate(template));
            }
        });
    }

    [Fact]
    public void Voxel_model_files()
    {
        var seeds = ShippedFiles("Models", "*.voxel");
        Fuzz("model", seeds, ["part", "layer", "color", "size", "origin", "#ff0000", "."], (text, i) => Refusing(() => VoxelModelParser.Parse(text, $"fuzz{i}.voxel")));
    }

    [Fact]
    public void Vox_model_files()
    {
        var good = VoxFile();
        // Proves the seed itself reads in full before it is mutated; with a bad seed, the loop
        // could pass on refusals alone.
        Assert.Equal(3, VoxFileReader.Read(good, "good.vox").Parts.Sum(p => p.FilledCount));
        var mutator = new Mutator(17, []);
        var slowest = TimeSpan.Zero;
        for (var i = 0; i < Inputs; i++)
        {
            var bytes = mutator.Mutate(good);
            // Started after the mutation, so the loader alone is timed.
            var time = Stopwatch.StartNew();
            Refusing(() => VoxFileReader.Read(bytes, $"fuzz{i}.vox"));
            slowest = Max(slowest, time.Elapsed, "vox", i, Convert.ToHexString(bytes));
        }
    }

    [Fact]
    public void Sound_files()
    {
        var seeds = ShippedFiles("Sounds", "*.sound");
        Fuzz("sound", seeds, ["sound", "voice", "sine", "noise", "freq=1e9", "dur=1e30", "notes=C4", "peak=", "loop", "env=", "decay="], (text, i) =>
        {
            // Parsing and rendering share one Refusing call and one time bound, so a definition
            // that parses but takes over a second to render also fails.
            Refusing(() =>
            {
                var sounds = SoundDefinitionParser.Parse(text, $"fuzz{i}.sound");
                foreach (var sound in sounds)
                {
                    // What reads must also render.
                    SoundSynth.Render(sound);
                }
            });
        });
    }

    [Fact]
    public void Settings_files()
    {
        var seeds = ShippedFiles("Settings", "*.json");
        Fuzz("settings", seeds, ["\"appId\"", "\"zoneIds\"", "\"showSeconds\"", "\"tips\"", "[", "]", "{", "}", "null", "true", ":"], (text, i) =>
        {
            // A fresh log and no Refusing: an AssetFormatException from settings is a failure too.
            // The asserts hold for values from the file and for fallbacks alike.
            var log = new Log();
            var settings = AdvertisingSettings.Parse(text, "Settings/ads.json", log);
            Assert.InRange(settings.ShowSeconds, AdvertisingSettings.ShowRange.Min, AdvertisingSettings.ShowRange.Max);
            Assert.InRange(settings.FillDelaySeconds, AdvertisingSettings.FillDelayRange.Min, AdvertisingSettings.FillDelayRange.Max);
            Assert.False(string.IsNullOrEmpty(settings.AppId));
            Assert.NotEmpty(settings.Tips);
        });
    }

    [Fact]
    public void Input_scripts()
    {
        // The frames are not in ascending order (30 follows 45, and 0 comes last), so the parser
        // also meets scripts that jump back.
        var seed = """
            frame 10 tap 640 360
            frame 10 tap 640 360 hold 5
            frame 20 swipe 600 360 -> 900 360 over 6
            frame 40 press 100 100
            frame 42 move 120 100
            frame 45 release
            frame 30 key Left down
            frame 33 key Left up
            frame 50 key Space
            frame 60 mouse 200 300
            frame 61 mouse down right
            frame 62 mouse up
            frame 0 time 0.0166667
            """;
        Fuzz("input script", [seed], ["tap", "swipe", "hold", "over", "key", "Up", "F11", "Digit1", "mouse", "time", "cancel", "frame"], (text, i) =>
        {
            Refusing(() =>
            {
                var script = ScriptedInput.Parse(text, $"fuzz{i}.input");
                var snapshot = new InputSnapshot();
                // 80 samples reach beyond 62, the highest frame in the seed. The one snapshot is
                // cleared before each sample so that nothing carries over.
                for (var f = 0; f < 80; f++)
                {
                    snapshot.Clear();
                    script.Sample(snapshot);
                }
            });
        });
    }

    /// <summary>Runs <paramref name="read"/> on mutated seeds; every input within the bound.</summary>
    private static void Fuzz(string what, IReadOnlyList<string> seeds, IReadOnlyList<string> words, Action<string, int> read)
    {
        // An empty list would make the seed index below divide by zero; missing assets are
        // reported here instead.
        Assert.NotEmpty(seeds);
        // Computed from the name's length, which is the same in every run, whereas a string's hash
        // code changes between processes. "pattern" gives 7 × 7919 = 55433.
        var mutator = new Mutator(what.Length * 7919, words);
        var slowest = TimeSpan.Zero;
        for (var i = 0; i < Inputs; i++)
        {
            var text = mutator.Mutate(seeds[i % seeds.Count]);
            var time = Stopwatch.StartNew();
            // Assertion failures pass through with their own message; anything else is wrapped
            // together with the input text, so the case can be reproduced.
            try
            {
                read(text, i);
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                throw new Xunit.Sdk.XunitException($"{what} input {i} threw {e.GetType().Name}: {e.Message}\n--- input ---\n{text}\n--- at ---\n{e.StackTrace}");
            }

            slowest = Max(slowest, time.Elapsed, what, i, text);
        }
    }

    /// <summary>
    /// Keeps the running maximum and fails on an input above the bound; exactly one second still
    /// passes. Long inputs are cut to 2,000 characters in the message.
    /// </summary>
    private static TimeSpan Max(TimeSpan slowest, TimeSpan took, string what, int i, string input)
    {
        if (took > Bound)
        {
            throw new Xunit.Sdk.XunitException($"{what} input {i} took {took.TotalSeconds:0.00} s\n--- input ---\n{(input.Length > 2000 ? input[..2000] + "..." : input)}");
        }

        return took > slowest ? took : slowest;
    }

    /// <summary>Reading either works or is refused with the loaders' one error type.</summary>
    private static void Refusing(Action read)
    {
        try
        {
            read();
        }
        catch (AssetFormatException)
        {
        }
    }

    /// <summary>A small good MagicaVoxel file: a 3×2×1 model of three voxels.</summary>
    private static byte[] VoxFile()
    {
        // Layout: id, content length, children length, content, children. SIZE has 12 content
        // bytes and takes 24, XYZI has 16 and takes 28, so MAIN declares 52 bytes of children.
        static byte[] Chunk(string id, byte[] content, byte[] children) =>
            [.. Encoding.ASCII.GetBytes(id), .. BitConverter.GetBytes(content.Length), .. BitConverter.GetBytes(children.Length), .. content, .. children];

        byte[] size = [.. BitConverter.GetBytes(3), .. BitConverter.GetBytes(2), .. BitConverter.GetBytes(1)];
        // The voxel count, then x, y, z and colour index for each: (0,0,0) in 1, (1,0,0) in 2,
        // (2,1,0) in 3. The count must match the entries and the positions must fit the size
        // above.
        byte[] voxels = [.. BitConverter.GetBytes(3), 0, 0, 0, 1, 1, 0, 0, 2, 2, 1, 0, 3];
        byte[] children = [.. Chunk("SIZE", size, []), .. Chunk("XYZI", voxels, [])];
        return [.. Encoding.ASCII.GetBytes("VOX "), .. BitConverter.GetBytes(150), .. Chunk("MAIN", [], children)];
    }
}
