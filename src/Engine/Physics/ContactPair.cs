namespace Cryptstep.Engine.Physics;

/// <summary>Two colliders that began to overlap in this physics step, the earlier registered one first.</summary>
internal readonly record struct ContactPair(Collider First, Collider Second);
