namespace Cryptstep.Engine.Core;

/// <summary>
/// A named recipe that builds a fresh, detached object tree. Instancing runs the recipe in the running
/// scene (the tree's Awake notices run once it is complete). The prototype is the same tree built once,
/// outside the scene, for reading a template's designer values without instancing it.
/// </summary>
public sealed class Template
{
    private readonly Func<Runtime, SceneObject> _recipe;
    private readonly Dictionary<Runtime, SceneObject> _prototypes = [];

    public Template(string name, Func<Runtime, SceneObject> recipe)
    {
        Name = name;
        _recipe = recipe;
    }

    /// <summary>The template's name; instances are named after it unless the recipe names them.</summary>
    public string Name { get; }

    /// <summary>The resource path it was registered under ("" until registered).</summary>
    public string Path { get; internal set; } = "";

    /// <summary>The template's tree built once for <paramref name="runtime"/>, never part of the scene.</summary>
    public SceneObject GetPrototype(Runtime runtime)
    {
        if (!_prototypes.TryGetValue(runtime, out var proto))
        {
            proto = runtime.BuildPrototype(_recipe);
            _prototypes[runtime] = proto;
        }

        return proto;
    }

    internal SceneObject Build(Runtime runtime) => _recipe(runtime);

    internal void ForgetPrototype(Runtime runtime) => _prototypes.Remove(runtime);

    public override string ToString() => string.IsNullOrEmpty(Path) ? Name : Path;
}
