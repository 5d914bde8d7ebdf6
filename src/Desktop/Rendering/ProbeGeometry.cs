/*
 * Collects flat-shaded boxes and triangles and turns them into one engine mesh. AddBox and
 * AddTriangle append to the same lists and number their indices from the vertex count they find,
 * so their calls can be mixed in any order. ToMesh then copies the lists out, leaving the builder
 * usable for more shapes.
 */
using System.Numerics;
using Color = Cryptstep.Engine.Color;
using EngineMesh = Cryptstep.Engine.Rendering.Mesh;

namespace Cryptstep.Desktop.Rendering;

/// <summary>Flat-shaded triangles wound the engine's way: (b−a)×(c−a) points out of the face.</summary>
internal sealed class ProbeGeometry(Vector3 light)
{
    /// <summary>
    /// Rows follow the order in which callers give face colours: +x, −x, +y, −y, +z, −z. Across
    /// must stay perpendicular to Normal.
    /// </summary>
    private static readonly (Vector3 Normal, Vector3 Across)[] Faces =
    [
        (Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitY, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX),
        (Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitZ, Vector3.UnitX),
    ];

    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];

    public void AddBox(Vector3 centre, Vector3 size, Color[] faceColors, bool bake)
    {
        var half = size / 2f;
        for (var f = 0; f < 6; f++)
        {
            var (n, u) = Faces[f];
            // Since u × (n × u) = n, the corner order below winds outwards for each row. With n =
            // +x and u = +z, v is −y, hence the Abs on the half extents.
            var v = Vector3.Cross(n, u);
            var faceCentre = centre + (n * half);
            var eu = MathF.Abs(Vector3.Dot(u, half));
            var ev = MathF.Abs(Vector3.Dot(v, half));
            var color = bake ? Baked(faceColors[f], n) : faceColors[f];
            var first = _positions.Count;
            _positions.AddRange([faceCentre - (u * eu) - (v * ev), faceCentre + (u * eu) - (v * ev), faceCentre + (u * eu) + (v * ev), faceCentre - (u * eu) + (v * ev)]);
            for (var k = 0; k < 4; k++)
            {
                _normals.Add(n);
                _colors.Add(color);
            }

            _indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
    }

    /// <summary>Adds a triangle turned so that it faces away from <paramref name="inside"/>.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color color, bool bake)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // The inside point must lie behind the face. Swapping b and c reverses the winding, so the
        // normal is negated to match.
        if (Vector3.Dot(n, a - inside) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }

        var first = _positions.Count;
        _positions.AddRange([a, b, c]);
        for (var k = 0; k < 3; k++)
        {
            _normals.Add(n);
            _colors.Add(bake ? Baked(color, n) : color);
        }

        _indices.AddRange([first, first + 1, first + 2]);
    }

    /// <summary>
    /// The lightBaked flag only labels the mesh, so it has to agree with the bake value its shapes
    /// were added with.
    /// </summary>
    public EngineMesh ToMesh(string name, bool lightBaked) =>
        new(name, [.. _positions], [.. _normals], [.. _colors], [.. _indices], lightBaked);

    /// <summary>The voxel mesher's light: colour × (0.45 + 0.55·max(0, n·−L)).</summary>
    private Color Baked(Color color, Vector3 normal) => color * (0.45f + (0.55f * MathF.Max(0f, Vector3.Dot(normal, -light))));
}
