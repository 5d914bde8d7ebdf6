using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Hosting;

/// <summary>
/// Runs a world without a window at a fixed frame time. Every game test and the bot drive the game through
/// it: build a host (its <see cref="WorldBuilder"/> resets the game's static state and configures a fresh
/// runtime), load a scene, then step frames and look at the world between them.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>A host over a fresh world of <paramref name="module"/>, made by the <see cref="WorldBuilder"/>.</summary>
    public HeadlessHost(IGameModule? module = null, ulong seed = Runtime.DefaultSeed, float frameTime = 1f / 60f)
        : this(new WorldBuilder { Module = module, Seed = seed }, frameTime)
    {
    }

    public HeadlessHost(WorldBuilder builder, float frameTime = 1f / 60f)
    {
        Module = builder.Module;
        FrameTime = frameTime;
        Runtime = builder.Build();
    }

    public Runtime Runtime { get; }

    public IGameModule? Module { get; }

    /// <summary>Real seconds handed to each frame.</summary>
    public float FrameTime { get; set; }

    public long Frames { get; private set; }

    /// <summary>Loads the scene now, outside a frame, as a host does at start-up.</summary>
    public void LoadScene(string name) =>
        Runtime.LoadSceneNow(Runtime.Scenes.Find(name) ?? throw new ArgumentException($"No scene is named '{name}'.", nameof(name)));

    public void LoadScene(int buildIndex) =>
        Runtime.LoadSceneNow(Runtime.Scenes.Find(buildIndex) ?? throw new ArgumentException($"No scene has build index {buildIndex}.", nameof(buildIndex)));

    /// <summary>Loads the module's first scene.</summary>
    public void Start() => LoadScene(Module?.FirstScene ?? throw new InvalidOperationException("No game module to start."));

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Frame(FrameTime);
            Frames++;
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real frame time have passed.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling((seconds - 1E-4f) / FrameTime));

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }
}
