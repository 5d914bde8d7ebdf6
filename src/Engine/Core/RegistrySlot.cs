namespace Cryptstep.Engine.Core;

/// <summary>
/// Where a component keeps its place in one <see cref="ComponentRegistry{T}"/>: a reference to an
/// <c>int</c> field on the component, -1 while it is in no registry. A component that sits in several
/// registries (a collider is in the world's list and, while it is a trigger, in the trigger list) has one
/// field for each.
/// </summary>
public delegate ref int RegistrySlot<in T>(T item);
