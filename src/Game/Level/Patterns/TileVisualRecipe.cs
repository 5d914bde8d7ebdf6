using Cryptstep.Engine.Core;
using Cryptstep.Engine.Voxels;

namespace Cryptstep.Level.Patterns;

/// <summary>
/// How one tile visual is built: the template path it is registered at, the voxel model it draws, and the
/// recipe that makes a fresh visual from the world's models (null in a headless world without models: the
/// visual's parts, colliders and cells are made all the same).
/// </summary>
public sealed record TileVisualRecipe(string Path, string Model, Func<Runtime, VoxelLibrary?, SceneObject> Build);
