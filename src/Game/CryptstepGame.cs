using Cryptstep.Content;
using Cryptstep.Content.Characters;
using Cryptstep.Content.Effects;
using Cryptstep.Content.Scenes;
using Cryptstep.Content.Showroom;
using Cryptstep.Content.Ui;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Voxels;
using Cryptstep.Platform;
using XOLV;

namespace Cryptstep;

/// <summary>
/// The game as a host sees it: which single-instance fields to forget before a world is built, and the
/// scenes, templates and services to register with a fresh runtime.
/// </summary>
public sealed class CryptstepGame : IGameModule
{
    /// <summary>Build index of the model showroom (0 is kept for the splash, 1 is the level scene).</summary>
    public const int ShowroomBuildIndex = 2;

    /// <summary>
    /// When false the pattern library is not registered, so that a test can register its own small
    /// patterns under "Patterns/" for the level scene's catalog to load.
    /// </summary>
    public bool IncludePatternLibrary { get; init; } = true;

    /// <summary>The game's data files (models, patterns, sounds, settings), copied beside the program.</summary>
    public string AssetsDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>The advertising settings file; by default Settings/ads.json in <see cref="AssetsDirectory"/>.</summary>
    public string? AdvertisingSettingsPath { get; init; }

    public string FirstScene => LevelScene.Name;

    public void ResetStatics()
    {
        Main.instance = null;
        GameFlowCommands.Clear();
        XOLVManager.instance = null;
        PatternLoader.instance = null;
        XOLVObjectPool.instance = null;
        XOLVCharacterController.flipVerticalInput = false;
        XOLVCharacterController.flipHorizontalInput = false;
    }

    public void Configure(Runtime runtime)
    {
        var ads = AdvertisingSettings.Load(AdvertisingSettingsPath ?? Path.Combine(AssetsDirectory, "Settings", "ads.json"), runtime.Log);
        runtime.AddService(new AdvertisingService(runtime, ads));
        var models = LoadModels(runtime);
        var sounds = LoadSounds(runtime);
        runtime.Audio.Library = sounds;

        if (IncludePatternLibrary)
        {
            RegisterPatternLibrary(runtime, models);
        }

        UiTemplates.Register(runtime);
        EffectTemplates.Register(runtime);
        CharacterTemplates.Register(runtime, models);
        LevelScene.Register(runtime, ads, sounds);
        if (models is not null)
        {
            // Every model on a turntable, for looking at the art (--scene Showroom).
            runtime.Scenes.Register(ShowroomBuildIndex, ShowroomScene.Name, rt => ShowroomScene.Build(rt, models));
        }
    }

    /// <summary>
    /// The level content: tile visual templates and the pattern files under <see cref="LevelScene.PatternLocation"/>.
    /// </summary>
    private void RegisterPatternLibrary(Runtime runtime, VoxelLibrary? models)
    {
        LevelContent.Register(runtime, models, AssetsDirectory);
    }

    /// <summary>The voxel models; without the folder the game runs with invisible models and says so.</summary>
    private VoxelLibrary? LoadModels(Runtime runtime)
    {
        var folder = Path.Combine(AssetsDirectory, "Models");
        if (!Directory.Exists(folder))
        {
            runtime.Log.Warning($"There is no model folder at '{folder}'; characters and tiles are drawn without models.");
            return null;
        }

        return VoxelLibrary.Load(folder);
    }

    /// <summary>The synthesised sounds; a bad sound file is named in a warning and the others still load.</summary>
    private SoundLibrary? LoadSounds(Runtime runtime)
    {
        var folder = Path.Combine(AssetsDirectory, "Sounds");
        if (!Directory.Exists(folder))
        {
            runtime.Log.Warning($"There is no sound folder at '{folder}'; the game runs silent.");
            return null;
        }

        return SoundLibrary.LoadFolder(folder, error => runtime.Log.Warning(error.Message));
    }
}
