using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Hosting;

/// <summary>
/// What a host needs of a game: a way to forget every single-instance field of an earlier world, and a way
/// to register the game's scenes and templates with a fresh runtime.
/// </summary>
public interface IGameModule
{
    /// <summary>Clears the game's static single-instance fields; run by every host before it builds a world.</summary>
    void ResetStatics();

    /// <summary>Registers scenes, templates and services with <paramref name="runtime"/>.</summary>
    void Configure(Runtime runtime);

    /// <summary>The scene a host loads first when it is not told another.</summary>
    string FirstScene { get; }
}
