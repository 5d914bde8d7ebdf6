using System.Numerics;

namespace Cryptstep.Engine.Rendering;

/// <summary>
/// A triangle mesh with per-vertex normals and colours, in the model's own space. Meshes built by the
/// voxel mesher carry their light baked into the colours; the renderer uploads them as they are.
/// A renderer that needs its own colours takes a copy (<see cref="Clone"/>) so that the shared mesh of a
/// model stays untouched. Every write to the colours bumps <see cref="Version"/> so the renderer knows
/// to upload again.
/// </summary>
public sealed class Mesh
{
    private Color[] _colors;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, int[] indices, bool lightBaked = true)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh '{name}': positions, normals and colours differ in length.");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}': the index count {indices.Length} is not a multiple of 3.");
        }

        Name = name;
        Positions = positions;
        Normals = normals;
        _colors = colors;
        Indices = indices;
        LightBaked = lightBaked;
        Bounds = ComputeBounds(positions);
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public int[] Indices { get; }

    /// <summary>
    /// True when the colours already hold the light (models that never turn); false when the colours are
    /// plain albedo and the renderer lights them from the world normals (models that turn at run time).
    /// </summary>
    public bool LightBaked { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Axis-aligned bounds of the positions (min, max); both zero for an empty mesh.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>Increases whenever the colours are written.</summary>
    public int Version { get; private set; }

    /// <summary>The vertex colours. The array is the mesh's own: write through <see cref="SetColors"/>.</summary>
    public ReadOnlySpan<Color> Colors => _colors;

    public Color[] GetColors() => (Color[])_colors.Clone();

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != _colors.Length)
        {
            throw new ArgumentException($"Mesh '{Name}': {colors.Length} colours given for {_colors.Length} vertices.");
        }

        colors.CopyTo(_colors);
        Version++;
    }

    /// <summary>A copy with its own colours (positions, normals and indices are shared: they never change).</summary>
    public Mesh Clone() => new(Name, Positions, Normals, (Color[])_colors.Clone(), Indices, LightBaked);

    private static (Vector3, Vector3) ComputeBounds(Vector3[] positions)
    {
        if (positions.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }
}
