using System.Numerics;
using Cryptstep.Engine;

namespace Cryptstep.Desktop.Rendering;

/// <summary>One draw of the 3D pass.</summary>
/// <param name="World">World matrix, System.Numerics convention (identity for a <see cref="StaticBatcher"/> batch).</param>
/// <param name="Tint">Multiplied into the vertex colours (white for none).</param>
/// <param name="Flash">0 to 1: how far the colours go towards white (the damage flash).</param>
public readonly record struct DrawItem(GpuMesh Mesh, Matrix4x4 World, Color Tint, float Flash = 0f);
