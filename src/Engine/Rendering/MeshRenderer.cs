using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's placement with a material. Many objects share one model's mesh
/// (<see cref="SharedMesh"/>); code that needs to recolour one object's vertices reads <see cref="Mesh"/>,
/// which makes that object its own copy the first time and from then on draws the copy, so the shared mesh
/// and every other object keep their colours. Materials can be swapped at any time (the damage flash puts
/// <see cref="Material.White"/> on and the normal material back).
/// <code>
/// part.AddComponent(new MeshRenderer { SharedMesh = models.Mesh("pot"), Material = potMaterial });
/// </code>
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = [Material.Default];
    private Mesh? _sharedMesh;
    private Mesh? _ownMesh;
    private Material? _ownMaterial;
    private RenderRegistry? _registry;
    private bool _enabled = true;

    // Its place in its system's ComponentRegistry.
    internal int RegistryIndex = -1;

    /// <summary>The mesh as the model has it, shared with other objects. Setting it drops this object's own copy.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            if (value == _sharedMesh)
            {
                return;
            }

            _sharedMesh = value;
            _ownMesh = null;
            Version++;
        }
    }

    /// <summary>
    /// This object's own mesh: a copy of <see cref="SharedMesh"/> made on first read (null without a shared
    /// mesh), whose vertex colours can be written without touching anyone else's. Setting it draws the given
    /// mesh as this object's own.
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (_ownMesh is null && _sharedMesh is not null)
            {
                _ownMesh = _sharedMesh.Clone();
                Version++;
            }

            return _ownMesh;
        }
        set
        {
            _ownMesh = value;
            Version++;
        }
    }

    /// <summary>True once this object draws a mesh of its own rather than the shared one.</summary>
    public bool HasOwnMesh => _ownMesh is not null;

    /// <summary>The mesh the renderer draws: the own copy once there is one, else the shared mesh.</summary>
    public Mesh? DrawnMesh => _ownMesh ?? _sharedMesh;

    /// <summary>The (first) material.</summary>
    public Material Material
    {
        get => _materials[0];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials[0] = value;
            Version++;
        }
    }

    /// <summary>
    /// All the materials, as a copy; setting copies the array in (at least one, none null). Each is one pass
    /// of the whole mesh, in order: a mesh here has a single part, so one material is the usual case.
    /// </summary>
    public Material[] Materials
    {
        get => (Material[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length == 0 || Array.IndexOf(value, null) >= 0)
            {
                throw new ArgumentException("A mesh renderer needs at least one material and no empty entries.", nameof(value));
            }

            _materials = (Material[])value.Clone();
            Version++;
        }
    }

    public int MaterialCount => _materials.Length;

    /// <summary>
    /// The first material's colour. Setting it gives this renderer its own copy of the material first (once),
    /// so other objects sharing the material keep their colour; putting another material on drops the copy.
    /// </summary>
    public Color Tint
    {
        get => _materials[0].Color;
        set
        {
            if (_ownMaterial is null || _materials[0] != _ownMaterial)
            {
                _ownMaterial = _materials[0].Clone();
                _materials[0] = _ownMaterial;
                Version++;
            }

            _ownMaterial.Color = value;
        }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                Version++;
            }
        }
    }

    /// <summary>A hint that the object never moves, so the renderer may batch it with others.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Counts changes of mesh, materials and the enabled flag (colour writes are counted by <see cref="Rendering.Mesh.Version"/>).</summary>
    public int Version { get; private set; }

    /// <summary>Whether the renderer should draw it now: enabled, with a mesh, on an object active in the scene.</summary>
    public bool IsVisible => _enabled && !IsDestroyed && IsAttached && DrawnMesh is not null && SceneObject.ActiveInHierarchy;

    /// <summary>Every mesh renderer of <paramref name="runtime"/>'s scene (check <see cref="IsVisible"/>); the list is live, do not change the scene while walking it.</summary>
    public static IReadOnlyList<MeshRenderer> All(Runtime runtime) => RenderRegistry.Of(runtime).Renderers;

    public Material GetMaterial(int index) => _materials[index];

    protected internal override void OnAttached()
    {
        _registry = RenderRegistry.Of(Runtime);
        _registry.Add(this);
    }

    protected internal override void OnDetached() => _registry?.Remove(this);
}
