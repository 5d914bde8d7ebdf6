using Cryptstep.Colouring;
using Cryptstep.Content;
using Cryptstep.Content.Characters;
using Cryptstep.Content.Effects;
using Cryptstep.Content.Enemies;
using Cryptstep.Content.Scenes;
using Cryptstep.Content.Showroom;
using Cryptstep.Content.Ui;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Voxels;
using Cryptstep.Level.Patterns;
using Cryptstep.Platform;
using Cryptstep.Preferences;

namespace Cryptstep;

/// <summary>
/// The game as a host sees it: which single-instance fields to forget before a world is built, and the
/// data and content to load into a fresh runtime. The <see cref="WorldBuilder"/> calls both, in that
/// order, after it has attached the log sinks. Every data folder goes through the one asset pipeline: a
/// bad file is skipped with one warning and the game still starts.
/// <para>The options choose the content of a world, so that the window, the headless host and every
/// test build their worlds the same way: the shipped models, sounds and patterns by default; a test
/// turns off what it does not need and hands in pattern texts and tile kinds of its own.</para>
/// </summary>
public sealed class CryptstepGame : IGameModule
{
    /// <summary>Build index of the model showroom (0 is kept for the splash, 1 is the level scene).</summary>
    public const int ShowroomBuildIndex = 2;

    /// <summary>Build index of the enemy showroom.</summary>
    public const int EnemyShowroomBuildIndex = 5;

    /// <summary>The game's data files (models, patterns, sounds, settings), copied beside the program.</summary>
    public string AssetsDirectory { get; init; } = DefaultAssetsDirectory;

    /// <summary>The Assets folder beside the program.</summary>
    public static string DefaultAssetsDirectory => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>The advertising settings file; by default Settings/ads.json in <see cref="AssetsDirectory"/>.</summary>
    public string? AdvertisingSettingsPath { get; init; }

    /// <summary>When false the shipped pattern files are not read (the tile visuals still are), so a test's own patterns make the library.</summary>
    public bool IncludePatternLibrary { get; init; } = true;

    /// <summary>Pattern files given as text (file name with extension, text), registered after the shipped ones.</summary>
    public IReadOnlyList<(string FileName, string Text)> Patterns { get; init; } = [];

    /// <summary>When false no voxel model is read: objects are made with their parts and colliders but draw nothing (fast headless tests).</summary>
    public bool LoadModels { get; init; } = true;

    /// <summary>When false no sound is read: the game runs silent.</summary>
    public bool LoadSounds { get; init; } = true;

    /// <summary>Tile kinds a test adds to the game's own before any pattern is read.</summary>
    public IReadOnlyList<TileKind> ExtraTileKinds { get; init; } = [];

    /// <summary>The player's settings file; null starts with the defaults and keeps nothing.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>A pattern file to try in the preview scene (--pattern FILE); null leaves the preview empty.</summary>
    public string? PreviewPatternPath { get; init; }

    /// <summary>Start with the colour-blind-safe hazard and goal colours (see <see cref="ColourSettings"/>).</summary>
    public bool ColourBlindSafe { get; init; }

    /// <summary>The splash, which fades into the menu.</summary>
    public string FirstScene => SplashScene.Name;

    /// <summary>Reads the pattern file to preview; a file that cannot be read or parsed is one warning and an empty preview.</summary>
    private static Template? LoadPreviewPattern(Runtime runtime, string file, TileKindRegistry kinds)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (IOException e)
        {
            runtime.Log.Warning($"{file}: the pattern to preview cannot be read ({e.Message})");
            return null;
        }

        return PatternLibrary.RegisterText(runtime, Path.GetFileName(file), text, kinds, PreviewScene.ResourceFolder);
    }

    /// <summary>The same content without models and sounds: for worlds that are run, not seen (the bot's copy of a board, checks).</summary>
    public CryptstepGame Lean() => new()
    {
        AssetsDirectory = AssetsDirectory,
        AdvertisingSettingsPath = AdvertisingSettingsPath,
        IncludePatternLibrary = IncludePatternLibrary,
        Patterns = Patterns,
        ExtraTileKinds = ExtraTileKinds,
        LoadModels = false,
        LoadSounds = false,
    };

    /// <summary>The one place the game's static state is forgotten, for every world a host or test builds.</summary>
    public void ResetStatics() => GameStatics.Reset();

    public void Configure(Runtime runtime)
    {
        var settings = SettingsPath is { } settingsFile ? SettingsFile.Load(settingsFile, runtime.Log) : new PlayerSettings();
        runtime.AddService(new SettingsService(runtime, settings, SettingsPath));
        runtime.AddService(new ColourSettings { ColourBlindSafe = ColourBlindSafe || settings.ColourBlind != ColourBlindMode.Off });
        var ads = AdvertisingSettings.Load(AdvertisingSettingsPath ?? Path.Combine(AssetsDirectory, "Settings", "ads.json"), runtime.Log);
        runtime.AddService(new AdvertisingService(runtime, ads));
        runtime.AddService(new EffectPool(runtime));
        var models = LoadModels ? VoxelLibrary.Load(Path.Combine(AssetsDirectory, VoxelLibrary.FolderName), runtime.Log) : null;
        var sounds = LoadSounds ? SoundLibrary.Load(Path.Combine(AssetsDirectory, SoundLibrary.FolderName), runtime.Log) : null;
        runtime.Audio.Library = sounds;

        var kinds = TileKinds.CreateDefault();
        foreach (var kind in ExtraTileKinds)
        {
            kinds.Register(kind);
        }

        runtime.AddService(new GameAssets(models, sounds, kinds));
        UiTemplates.Register(runtime);
        EffectTemplates.Register(runtime);
        CharacterTemplates.Register(runtime, models);
        EnemyTemplates.Register(runtime, models);
        LevelContent.Register(runtime, models, IncludePatternLibrary ? Path.Combine(AssetsDirectory, PatternLibrary.ResourceFolder) : null, kinds);
        foreach (var (fileName, text) in Patterns)
        {
            PatternLibrary.RegisterText(runtime, fileName, text, kinds);
        }

        SplashScene.Register(runtime);
        LevelScene.Register(runtime, ads, sounds);
        FloorScene.Register(runtime);
        PreviewScene.Register(runtime, PreviewPatternPath is { } file ? LoadPreviewPattern(runtime, file, kinds) : null, this);

        if (models is not null)
        {
            // Every model on a turntable, for looking at the art (--scene Showroom).
            runtime.Scenes.Register(ShowroomBuildIndex, ShowroomScene.Name, rt => ShowroomScene.Build(rt, models));
        }

        // Every enemy under the level camera, and a spawn lift at work (--scene Enemies).
        runtime.Scenes.Register(EnemyShowroomBuildIndex, EnemyShowroomScene.Name, EnemyShowroomScene.Build);
    }
}
