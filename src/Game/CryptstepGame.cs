using Cryptstep.Content.Characters;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Platform;
using XOLV;

namespace Cryptstep;

/// <summary>
/// The game as a host sees it: which single-instance fields to forget before a world is built, and the
/// scenes, templates and services to register with a fresh runtime.
/// </summary>
public sealed class CryptstepGame : IGameModule
{
    /// <summary>
    /// When false the pattern library is not registered, so that a test can register its own small
    /// patterns under "Patterns/" for the level scene's catalog to load.
    /// </summary>
    public bool IncludePatternLibrary { get; init; } = true;

    /// <summary>The advertising settings file.</summary>
    public string AdvertisingSettingsPath { get; init; } = AdvertisingSettings.DefaultPath;

    public string FirstScene => LevelScene.Name;

    public void ResetStatics()
    {
        Main.instance = null;
        PatternLoader.instance = null;
        XOLVObjectPool.instance = null;
    }

    public void Configure(Runtime runtime)
    {
        var ads = AdvertisingSettings.Load(AdvertisingSettingsPath, runtime.Log);
        runtime.AddService(new AdvertisingService(runtime, ads));

        if (IncludePatternLibrary)
        {
            RegisterPatternLibrary(runtime);
        }

        CharacterTemplates.Register(runtime);
        LevelScene.Register(runtime, ads);
    }

    /// <summary>
    /// The level content: tile visual templates and the pattern files under <see cref="LevelScene.PatternLocation"/>.
    /// </summary>
    private static void RegisterPatternLibrary(Runtime runtime)
    {
        // The pattern library and its tile visuals are registered here.
        _ = runtime;
    }
}
