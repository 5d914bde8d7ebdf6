using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Rendering;

namespace Cryptstep.Content;

/// <summary>
/// Flat white rectangles lying on the floor, tinted by their material: the enemies' threat marks and the
/// preview's plan are drawn with them. Each faces up with both windings, so it shows whichever way the
/// renderer culls.
/// </summary>
internal static class FlatQuadMesh
{
    /// <summary>A mesh of the rectangles (x0, z0)-(x1, z1) at height 0.</summary>
    public static Mesh Build(string name, ReadOnlySpan<(float X0, float Z0, float X1, float Z1)> quads)
    {
        var positions = new Vector3[quads.Length * 4];
        var indices = new int[quads.Length * 12];
        for (var q = 0; q < quads.Length; q++)
        {
            var (x0, z0, x1, z1) = quads[q];
            var v = q * 4;
            positions[v] = new Vector3(x0, 0f, z0);
            positions[v + 1] = new Vector3(x1, 0f, z0);
            positions[v + 2] = new Vector3(x1, 0f, z1);
            positions[v + 3] = new Vector3(x0, 0f, z1);
            int[] tris = [v, v + 1, v + 2, v, v + 2, v + 3, v, v + 2, v + 1, v, v + 3, v + 2];
            tris.CopyTo(indices, q * 12);
        }

        var normals = new Vector3[positions.Length];
        var colors = new Color[positions.Length];
        Array.Fill(normals, Vector3.UnitY);
        Array.Fill(colors, Color.White);
        return new Mesh(name, positions, normals, colors, indices, lightBaked: true);
    }
}
