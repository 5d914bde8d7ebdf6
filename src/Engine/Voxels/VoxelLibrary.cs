using Cryptstep.Engine.Content;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Rendering;

namespace Cryptstep.Engine.Voxels;

/// <summary>
/// The game's voxel models, read once from a folder (every <c>*.voxel</c> file in it, sorted by file
/// name in ordinal order so that loading is the same on every machine). Meshes are built on first use
/// and shared: a renderer that changes a mesh's colours takes a <see cref="Mesh.Clone"/> first.
/// </summary>
public sealed class VoxelLibrary
{
    private readonly Dictionary<string, VoxelModel> _models = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Model, string Part, bool Baked), Mesh> _meshes = [];
    private readonly string[] _names;
    private readonly string _source;

    /// <summary>A library of models already in memory (tests, generated content).</summary>
    public VoxelLibrary(IEnumerable<VoxelModel> models, string source = "memory")
    {
        _source = source;
        foreach (var model in models)
        {
            if (!_models.TryAdd(model.Name, model))
            {
                throw new ArgumentException($"Two voxel models are named '{model.Name}' in {source}.");
            }
        }

        _names = [.. _models.Keys.Order(StringComparer.Ordinal)];
    }

    /// <summary>Every model's name, sorted.</summary>
    public IReadOnlyList<string> Names => _names;

    public int Count => _names.Length;

    /// <summary>The folder name warnings give for model files ("Models/knight.vox:1: ...").</summary>
    public const string FolderName = "Models";

    /// <summary>
    /// Reads every model file of a folder, our text <c>.voxel</c> files and MagicaVoxel's <c>.vox</c> files
    /// alike. A file that cannot be read, or whose model name another file already took, is skipped with
    /// one warning and the others load.
    /// </summary>
    public static VoxelLibrary Load(string directory, Log log, string folderName = FolderName)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        VoxelModel Unique(VoxelModel model, string path)
        {
            if (!names.Add(model.Name))
            {
                throw new AssetFormatException(Path.GetFileName(path), 1, $"another file already holds a model named '{model.Name}'");
            }

            return model;
        }

        var readers = new Dictionary<string, Func<string, VoxelModel>>(StringComparer.OrdinalIgnoreCase)
        {
            [VoxelModelParser.Extension] = path => Unique(VoxelModelParser.Load(path), path),
            [VoxFileReader.Extension] = path => Unique(VoxFileReader.Load(path), path),
        };
        return new VoxelLibrary(AssetFolder.Load(log, folderName, directory, readers), directory);
    }

    public bool Contains(string name) => _models.ContainsKey(name);

    public bool TryGet(string name, out VoxelModel model) => _models.TryGetValue(name, out model!);

    public VoxelModel Get(string name)
    {
        if (_models.TryGetValue(name, out var model))
        {
            return model;
        }

        throw new KeyNotFoundException($"There is no voxel model named '{name}' in {_source} (known: {string.Join(", ", _names)}).");
    }

    /// <summary>The shared mesh of one part, built on first use (see <see cref="VoxelMesher.Build(VoxelModel, VoxelPart, bool, bool, float)"/>).</summary>
    public Mesh GetMesh(string modelName, string partName, bool bakeLight = true)
    {
        var key = (modelName, partName, bakeLight);
        if (!_meshes.TryGetValue(key, out var mesh))
        {
            var model = Get(modelName);
            mesh = VoxelMesher.Build(model, model.GetPart(partName), bakeLight);
            _meshes[key] = mesh;
        }

        return mesh;
    }
}
