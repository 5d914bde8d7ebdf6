using Cryptstep.Engine.Events;

namespace Cryptstep.Engine.Core;

/// <summary>
/// Scenes registered by build index and name. A load asked for during a frame happens at the end of that
/// frame (see <see cref="Behaviour"/>); <see cref="SceneLoaded"/> is raised once the new scene is built.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<int, SceneDefinition> _byIndex = [];
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);

    /// <summary>Raised after a scene has finished loading, with that scene.</summary>
    public GameEvent<SceneDefinition> SceneLoaded { get; } = new();

    public SceneDefinition? ActiveScene { get; internal set; }

    internal SceneDefinition? PendingLoad { get; set; }

    public IEnumerable<SceneDefinition> Scenes => _byIndex.Values.OrderBy(s => s.BuildIndex);

    public void Register(SceneDefinition scene)
    {
        if (!_byIndex.TryAdd(scene.BuildIndex, scene))
        {
            throw new InvalidOperationException($"Build index {scene.BuildIndex} is taken by scene '{_byIndex[scene.BuildIndex].Name}'.");
        }

        if (!_byName.TryAdd(scene.Name, scene))
        {
            _byIndex.Remove(scene.BuildIndex);
            throw new InvalidOperationException($"A scene named '{scene.Name}' is already registered.");
        }
    }

    public void Register(int buildIndex, string name, Action<Runtime> build) => Register(new SceneDefinition(buildIndex, name, build));

    public SceneDefinition? Find(string name) => _byName.GetValueOrDefault(name);

    public SceneDefinition? Find(int buildIndex) => _byIndex.GetValueOrDefault(buildIndex);

    /// <summary>Asks for the scene to be loaded at the end of this frame; a later request in the frame wins.</summary>
    public void Load(int buildIndex) =>
        PendingLoad = Find(buildIndex) ?? throw new ArgumentException($"No scene has build index {buildIndex}.", nameof(buildIndex));

    public void Load(string name) =>
        PendingLoad = Find(name) ?? throw new ArgumentException($"No scene is named '{name}'.", nameof(name));
}
