using Cryptstep.Engine.Diagnostics;

namespace Cryptstep.Engine.Core;

/// <summary>
/// Something attached to a scene object. Plain components (colliders, renderers, audio sources) hold data
/// that the runtime's services read; <see cref="Behaviour"/> adds game code with lifecycle hooks.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    protected Component()
    {
        // Asked once here rather than by a type test at every node of the walks that switch trees on and off.
        AsBehaviour = this as Behaviour;
    }

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public bool IsAttached => _sceneObject is not null;

    public Transform Transform => SceneObject.Transform;

    public Runtime Runtime => SceneObject.Runtime;

    public Log Log => SceneObject.Runtime.Log;

    /// <summary>True once the component (or its object) has been removed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    public string Name => SceneObject.Name;

    /// <summary>
    /// This component when it is a <see cref="Behaviour"/> (game code that hears activation notices itself), else
    /// null. A reference rather than a flag: the world hash reads every plain field of a component, and this
    /// says nothing about the world.
    /// </summary>
    internal Behaviour? AsBehaviour { get; }

    public string Tag => SceneObject.Tag;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Runs right after the component joined a scene object of the running scene (not for prototypes).</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Runs when the component leaves the running scene for good (its object or itself destroyed).</summary>
    protected internal virtual void OnDetached()
    {
    }

    /// <summary>
    /// Runs when the component's object becomes active or inactive in the hierarchy (not for behaviours, whose
    /// enable and disable notices say it, nor for prototypes), so that a service can stop looking at what is
    /// switched off.
    /// </summary>
    protected internal virtual void OnActiveInHierarchyChanged(bool active)
    {
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;
}
