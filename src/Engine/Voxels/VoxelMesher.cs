using System.Numerics;
using Cryptstep.Engine.Rendering;

namespace Cryptstep.Engine.Voxels;

/// <summary>
/// Turns voxel parts into triangle meshes. Only faces between a filled voxel and empty space that the
/// outside reaches are emitted (never between two voxels, never into a closed cavity); coplanar
/// neighbouring faces of the same palette colour are merged into larger quads unless merging is off.
/// Each quad has four vertices of its own (flat normals, flat colours) and two triangles wound so that
/// cross(b − a, c − a) points along the outward normal.
/// <para>
/// With light baked, a face's colour is the palette colour × (0.45 + 0.55 · max(0, n · −L)) with
/// <see cref="LightDirection"/> as L, times a small deterministic variation per quad; glowing palette
/// colours are left at full strength. Without baked light the colours are the plain palette colours
/// and the renderer lights the mesh from its normals (for models that turn at run time).
/// </para>
/// </summary>
public static class VoxelMesher
{
    /// <summary>The most vertices a mesh may have: the renderer draws with 16-bit indices.</summary>
    public const int MaxVertices = 65_535;

    public const float Ambient = 0.45f;

    public const float Diffuse = 0.55f;

    /// <summary>The default strength of the per-quad shading variation (±4 %).</summary>
    public const float DefaultShadeVariation = 0.04f;

    /// <summary>
    /// The direction the light travels, in world space. It comes from above, from the +x side (where
    /// the level camera sits) and a little from +z: top faces are brightest (0.93), +x faces well lit
    /// (0.69), +z faces (0.57) stand apart from −z, −x and bottom faces (0.45, ambient only).
    /// </summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, -0.25f));

    /// <summary>Meshes one part in its local space (origin applied, offset not).</summary>
    /// <param name="bakeLight">False for models that turn at run time: plain colours, lit by the renderer.</param>
    /// <param name="mergeFaces">False emits one quad per visible voxel face.</param>
    /// <param name="shadeVariation">Relative strength of the per-quad variation of baked colours; 0 for none.</param>
    public static Mesh Build(VoxelModel model, VoxelPart part, bool bakeLight = true, bool mergeFaces = true, float shadeVariation = DefaultShadeVariation)
    {
        var builder = new MeshBuilder($"{model.Name}/{part.Name}");
        AddPart(builder, model, part, Vector3.Zero, bakeLight, mergeFaces, shadeVariation);
        return builder.ToMesh(bakeLight);
    }

    /// <summary>Meshes a part found by name; see <see cref="Build(VoxelModel, VoxelPart, bool, bool, float)"/>.</summary>
    public static Mesh Build(VoxelModel model, string partName, bool bakeLight = true, bool mergeFaces = true, float shadeVariation = DefaultShadeVariation) =>
        Build(model, model.GetPart(partName), bakeLight, mergeFaces, shadeVariation);

    /// <summary>
    /// Meshes every part of a model into one mesh in the model's space, each part placed at its offset.
    /// For models drawn whole (previews, static pieces whose parts never move).
    /// </summary>
    public static Mesh BuildModel(VoxelModel model, bool bakeLight = true, bool mergeFaces = true, float shadeVariation = DefaultShadeVariation)
    {
        var builder = new MeshBuilder(model.Name);
        foreach (var part in model.Parts)
        {
            AddPart(builder, model, part, part.Offset, bakeLight, mergeFaces, shadeVariation);
        }

        return builder.ToMesh(bakeLight);
    }

    /// <summary>The baked light factor of a face with the given outward normal (before variation).</summary>
    public static float LightFactor(Vector3 normal) => Ambient + (Diffuse * MathF.Max(0f, Vector3.Dot(normal, -LightDirection)));

    private static void AddPart(MeshBuilder builder, VoxelModel model, VoxelPart part, Vector3 placement, bool bakeLight, bool mergeFaces, float shadeVariation)
    {
        Span<int> dims = [part.SizeX, part.SizeY, part.SizeZ];
        Span<int> cell = stackalloc int[3];
        var air = new OutsideAir(part);
        for (var axis = 0; axis < 3; axis++)
        {
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            var mask = new int[dims[u] * dims[v]];
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var normal = Vector3.Zero;
                normal[axis] = sign;
                var face = new FaceDirection(axis, u, v, sign, normal, (axis * 2) + (sign > 0 ? 1 : 0));
                for (var slice = 0; slice < dims[axis]; slice++)
                {
                    for (var pv = 0; pv < dims[v]; pv++)
                    {
                        for (var pu = 0; pu < dims[u]; pu++)
                        {
                            cell[axis] = slice;
                            cell[u] = pu;
                            cell[v] = pv;
                            var index = part.GetVoxel(cell[0], cell[1], cell[2]);
                            if (index >= 0)
                            {
                                cell[axis] += sign;
                                if (!air.IsOutside(cell[0], cell[1], cell[2]))
                                {
                                    index = -1;
                                }
                            }

                            mask[pu + (pv * dims[u])] = index;
                        }
                    }

                    EmitSlice(builder, model, part, placement, face, slice, mask, dims[u], dims[v], bakeLight, mergeFaces, shadeVariation);
                }
            }
        }
    }

    private static void EmitSlice(MeshBuilder builder, VoxelModel model, VoxelPart part, Vector3 placement, FaceDirection face, int slice,
        int[] mask, int width, int height, bool bakeLight, bool mergeFaces, float shadeVariation)
    {
        for (var pv = 0; pv < height; pv++)
        {
            for (var pu = 0; pu < width;)
            {
                var index = mask[pu + (pv * width)];
                if (index < 0)
                {
                    pu++;
                    continue;
                }

                var w = 1;
                var h = 1;
                if (mergeFaces)
                {
                    while (pu + w < width && mask[pu + w + (pv * width)] == index)
                    {
                        w++;
                    }

                    while (pv + h < height && RowMatches(mask, width, pu, pv + h, w, index))
                    {
                        h++;
                    }
                }

                for (var dv = 0; dv < h; dv++)
                {
                    Array.Fill(mask, -1, pu + ((pv + dv) * width), w);
                }

                var entry = model.Palette[index];
                var color = entry.Color;
                if (bakeLight && !entry.Glow)
                {
                    var k = LightFactor(face.Normal) * (1f + (shadeVariation * Variation(face.Id, slice, pu, pv)));
                    color = new Color(MathF.Min(1f, color.R * k), MathF.Min(1f, color.G * k), MathF.Min(1f, color.B * k), color.A);
                }

                EmitQuad(builder, part, placement, face, slice, pu, pv, w, h, color);
                pu += w;
            }
        }
    }

    private static bool RowMatches(int[] mask, int width, int pu, int pv, int w, int index)
    {
        for (var i = 0; i < w; i++)
        {
            if (mask[pu + i + (pv * width)] != index)
            {
                return false;
            }
        }

        return true;
    }

    private static void EmitQuad(MeshBuilder builder, VoxelPart part, Vector3 placement, FaceDirection face, int slice, int pu, int pv, int w, int h, Color color)
    {
        var plane = slice + (face.Sign > 0 ? 1 : 0);
        var c0 = Corner(face, plane, pu, pv);
        var c1 = Corner(face, plane, pu + w, pv);
        var c2 = Corner(face, plane, pu + w, pv + h);
        var c3 = Corner(face, plane, pu, pv + h);

        // (u, v, axis) is a cyclic order of (x, y, z), so u × v points along +axis: counter-clockwise
        // corners face +axis, and the −axis faces take them the other way round.
        if (face.Sign > 0)
        {
            builder.AddQuad(part.GridToLocal(c0) + placement, part.GridToLocal(c1) + placement, part.GridToLocal(c2) + placement, part.GridToLocal(c3) + placement, face.Normal, color, part.Name);
        }
        else
        {
            builder.AddQuad(part.GridToLocal(c0) + placement, part.GridToLocal(c3) + placement, part.GridToLocal(c2) + placement, part.GridToLocal(c1) + placement, face.Normal, color, part.Name);
        }
    }

    private static Vector3 Corner(FaceDirection face, int plane, int pu, int pv)
    {
        var p = Vector3.Zero;
        p[face.Axis] = plane;
        p[face.U] = pu;
        p[face.V] = pv;
        return p;
    }

    /// <summary>−1, 0 or +1 from a hash of the quad's place: the same model always shades the same.</summary>
    private static int Variation(int faceId, int slice, int pu, int pv)
    {
        unchecked
        {
            var h = (uint)((faceId * 0x27D4EB2D) ^ (slice * 0x165667B1) ^ (pu * 0x3C6EF372) ^ (pv * 0x6A09E667));
            h ^= h >> 15;
            h *= 0x2C1B3C6D;
            h ^= h >> 12;
            h *= 0x297A2D39;
            h ^= h >> 15;
            return (int)(h % 3) - 1;
        }
    }

    /// <summary>
    /// The empty cells that the outside reaches (through faces, not edges), with a border of one cell
    /// around the grid. Faces towards a fully enclosed cavity are never seen, so they are not emitted.
    /// </summary>
    private sealed class OutsideAir
    {
        private readonly bool[] _outside;
        private readonly int _sx;
        private readonly int _sy;
        private readonly int _sz;

        public OutsideAir(VoxelPart part)
        {
            _sx = part.SizeX + 2;
            _sy = part.SizeY + 2;
            _sz = part.SizeZ + 2;
            _outside = new bool[_sx * _sy * _sz];
            var pending = new Stack<int>();
            _outside[0] = true;
            pending.Push(0);
            while (pending.Count > 0)
            {
                var i = pending.Pop();
                var x = i % _sx;
                var y = i / _sx % _sy;
                var z = i / (_sx * _sy);
                Visit(part, pending, x - 1, y, z);
                Visit(part, pending, x + 1, y, z);
                Visit(part, pending, x, y - 1, z);
                Visit(part, pending, x, y + 1, z);
                Visit(part, pending, x, y, z - 1);
                Visit(part, pending, x, y, z + 1);
            }
        }

        /// <summary>Whether the cell at grid (x, y, z) is empty and reached by the outside.</summary>
        public bool IsOutside(int x, int y, int z) => _outside[Index(x + 1, y + 1, z + 1)];

        private void Visit(VoxelPart part, Stack<int> pending, int x, int y, int z)
        {
            if ((uint)x >= (uint)_sx || (uint)y >= (uint)_sy || (uint)z >= (uint)_sz)
            {
                return;
            }

            var i = Index(x, y, z);
            if (_outside[i] || part.GetVoxel(x - 1, y - 1, z - 1) >= 0)
            {
                return;
            }

            _outside[i] = true;
            pending.Push(i);
        }

        private int Index(int x, int y, int z) => x + (_sx * (y + (_sy * z)));
    }

    private readonly record struct FaceDirection(int Axis, int U, int V, int Sign, Vector3 Normal, int Id);

    private sealed class MeshBuilder(string name)
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Color> _colors = [];
        private readonly List<int> _indices = [];

        public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color, string partName)
        {
            if (_positions.Count + 4 > MaxVertices)
            {
                throw new InvalidOperationException(
                    $"Voxel mesh '{name}' (part '{partName}') needs more than {MaxVertices:N0} vertices, the most one mesh can hold: split the part into smaller parts.");
            }

            var first = _positions.Count;
            _positions.Add(a);
            _positions.Add(b);
            _positions.Add(c);
            _positions.Add(d);
            for (var i = 0; i < 4; i++)
            {
                _normals.Add(normal);
                _colors.Add(color);
            }

            _indices.Add(first);
            _indices.Add(first + 1);
            _indices.Add(first + 2);
            _indices.Add(first);
            _indices.Add(first + 2);
            _indices.Add(first + 3);
        }

        public Mesh ToMesh(bool lightBaked) => new(name, [.. _positions], [.. _normals], [.. _colors], [.. _indices], lightBaked);
    }
}
