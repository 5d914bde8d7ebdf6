using System.Diagnostics.CodeAnalysis;

namespace Cryptstep.Engine.Core;

/// <summary>
/// The one test for "this thing is still there": not null and not yet removed by an end-of-frame destroy.
/// An object whose destroy was requested this frame still exists until the frame ends.
/// </summary>
public static class ExistenceExtensions
{
    public static bool Exists([NotNullWhen(true)] this SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;

    public static bool Exists([NotNullWhen(true)] this Component? component) =>
        component is not null && !component.IsDestroyed && component.IsAttached && !component.SceneObject.IsDestroyed;

    public static bool Exists([NotNullWhen(true)] this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
