namespace Cryptstep.Engine.Rendering;

/// <summary>
/// How a mesh renderer colours its mesh. The colour drawn for a vertex is its vertex colour (white when
/// <see cref="UseVertexColors"/> is off) times <see cref="Color"/>; a mesh whose light is not baked is then
/// lit from its normals while <see cref="Lit"/> is on. So <see cref="Default"/> draws a model as it was
/// made, and <see cref="White"/> draws it flat white, unshaded (the damage flash).
///
/// <para>Materials are shared: every renderer that holds one shows a change to it. The two built-in ones
/// cannot be changed; <see cref="Clone"/> makes a copy that can. <see cref="MeshRenderer.Tint"/> makes the
/// renderer's own copy the first time it is set.</para>
/// </summary>
public sealed class Material
{
    private Color _color;
    private bool _useVertexColors;
    private bool _lit;

    public Material(string name, Color color, bool useVertexColors = true, bool lit = true)
        : this(name, color, useVertexColors, lit, false)
    {
    }

    private Material(string name, Color color, bool useVertexColors, bool lit, bool isReadOnly)
    {
        Name = name;
        _color = color;
        _useVertexColors = useVertexColors;
        _lit = lit;
        IsReadOnly = isReadOnly;
    }

    /// <summary>Draws the mesh as it was made: its vertex colours, untinted.</summary>
    public static Material Default { get; } = new("Default", Color.White, true, true, true);

    /// <summary>Draws the mesh plain white without shading, whatever its vertex colours.</summary>
    public static Material White { get; } = new("White", Color.White, false, false, true);

    public string Name { get; }

    /// <summary>True for the built-in materials, which throw when changed.</summary>
    public bool IsReadOnly { get; }

    /// <summary>The tint multiplied into every vertex colour (alpha included).</summary>
    public Color Color
    {
        get => _color;
        set
        {
            ThrowIfReadOnly();
            _color = value;
        }
    }

    /// <summary>Whether the mesh's vertex colours show; off, the mesh is drawn in <see cref="Color"/> alone.</summary>
    public bool UseVertexColors
    {
        get => _useVertexColors;
        set
        {
            ThrowIfReadOnly();
            _useVertexColors = value;
        }
    }

    /// <summary>Whether a mesh without baked light is shaded from its normals; off, it is drawn flat.</summary>
    public bool Lit
    {
        get => _lit;
        set
        {
            ThrowIfReadOnly();
            _lit = value;
        }
    }

    /// <summary>A copy that can be changed.</summary>
    public Material Clone(string? name = null) => new(name ?? Name, _color, _useVertexColors, _lit);

    public override string ToString() => Name;

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"Material.{Name} is shared by the whole game and cannot be changed; change a Clone() of it.");
        }
    }
}
