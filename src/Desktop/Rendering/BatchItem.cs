using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Rendering;

namespace Cryptstep.Desktop.Rendering;

/// <summary>One static model placed in the world, to be merged by <see cref="StaticBatcher"/>.</summary>
/// <param name="Mesh">A mesh with its light baked into the colours.</param>
/// <param name="World">The model's world matrix (System.Numerics convention: local = S*R*T, world = local*parentWorld).</param>
/// <param name="Tint">Multiplied into every vertex colour.</param>
public readonly record struct BatchItem(Mesh Mesh, Matrix4x4 World, Color Tint);
