namespace Cryptstep.Engine.Core;

/// <summary>
/// Templates registered under resource paths ("Patterns/Start_01"). Loading all templates under a path
/// returns them in ordinal order of their paths, so the order never depends on registration.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly SortedDictionary<string, Template> _byPath = new(StringComparer.Ordinal);

    public int Count => _byPath.Count;

    public Template Register(string path, Template template)
    {
        path = Normalise(path);
        if (!_byPath.TryAdd(path, template))
        {
            throw new InvalidOperationException($"A template is already registered at '{path}'.");
        }

        template.Path = path;
        return template;
    }

    public Template Register(string path, Func<Runtime, SceneObject> recipe) =>
        Register(path, new Template(path[(path.LastIndexOf('/') + 1)..], recipe));

    public Template? Find(string path) => _byPath.GetValueOrDefault(Normalise(path));

    public Template Get(string path) => Find(path) ?? throw new KeyNotFoundException($"No template is registered at '{path}'.");

    /// <summary>Every template at or below <paramref name="folder"/>, in ordinal path order.</summary>
    public List<Template> LoadAll(string folder)
    {
        var prefix = Normalise(folder);
        var list = new List<Template>();
        foreach (var (path, template) in _byPath)
        {
            if (prefix.Length == 0 || path.StartsWith(prefix + "/", StringComparison.Ordinal) || path == prefix)
            {
                list.Add(template);
            }
        }

        return list;
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');
}
