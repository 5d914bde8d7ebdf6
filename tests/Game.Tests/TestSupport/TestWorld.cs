using Cryptstep.Content;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Level.Patterns;

namespace Cryptstep.Game.Tests.TestSupport;

/// <summary>
/// The one way tests build a world of the game: through the game's own world builder (statics forgotten,
/// assets loaded by the one pipeline), with options for what a test needs instead of copies of the set-up.
/// By default a world is lean: every tile visual and template, but no shipped patterns, models or sounds.
/// </summary>
internal static class TestWorld
{
    public static CryptstepGame Game(
        bool patterns = false,
        bool models = false,
        bool sounds = false,
        IReadOnlyList<(string FileName, string Text)>? patternTexts = null,
        IReadOnlyList<TileKind>? kinds = null) =>
        new()
        {
            IncludePatternLibrary = patterns,
            LoadModels = models,
            LoadSounds = sounds,
            Patterns = patternTexts ?? [],
            ExtraTileKinds = kinds ?? [],
        };

    public static HeadlessHost Host(CryptstepGame? game = null, ulong seed = Engine.Core.Runtime.DefaultSeed) => new(game ?? Game(), seed);

    /// <summary>The runtime of a lean world, for tests that only make objects in it.</summary>
    public static Runtime Runtime(CryptstepGame? game = null, ulong seed = Engine.Core.Runtime.DefaultSeed) => Host(game, seed).Runtime;

    /// <summary>The tile kinds the world's patterns are read with.</summary>
    public static TileKindRegistry Kinds(Runtime runtime) => GameAssets.Of(runtime).Kinds;
}
