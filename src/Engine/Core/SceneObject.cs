namespace Cryptstep.Engine.Core;

/// <summary>
/// A thing in the game world: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and
/// components. Objects are created straight into their runtime's scene as roots; a template recipe builds
/// whole trees that way. Destroying is deferred to the end of the frame; afterwards the object no longer
/// exists (<see cref="ExistenceExtensions.Exists(SceneObject?)"/>).
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;
    private int _behaviourCount;

    /// <summary>Creates an active root object in <paramref name="runtime"/>'s scene.</summary>
    public SceneObject(Runtime runtime, string name = "Object")
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        IsPrototype = runtime.BuildingPrototype;
        CreationIndex = runtime.NextCreationIndex();
        runtime.AddRoot(this);
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    /// <summary>The tag the game tests ("Player", "Goal", ...); "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of '{Name}' must be 0 to 31.");
            }

            _layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>True for the objects of a template's prototype: readable, never part of the running scene.</summary>
    public bool IsPrototype { get; }

    /// <summary>True once the end-of-frame destroy has removed the object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the destroy request until the end of the frame (the object still exists meanwhile).</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True for a root marked to survive scene loads.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    internal long CreationIndex { get; }

    public ListView<Component> Components => new(_components);

    /// <summary>
    /// Whether any of its components is a behaviour, without looking at them: walks over big trees (switching one
    /// on or off, a board gathering its tiles) pass the many objects that hold only engine parts (meshes, boxes) by.
    /// </summary>
    public bool HasBehaviours => _behaviourCount > 0;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.ObjectActiveSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        // Only this object's own flag changes, so its ancestors are looked at once, for before and after alike.
        var parentActive = Transform.Parent is not { } parent || parent.SceneObject.ActiveInHierarchy;
        _activeSelf = active;
        Transform.ObjectActiveSelf = active;
        if (parentActive)
        {
            Runtime.OnActiveInHierarchyChanged(this, active);
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made elsewhere (a recipe that sets fields before adding it, say).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException($"The component {component.GetType().Name} already belongs to '{component.SceneObject.Name}'.");
        }

        component.Attach(this);
        _components.Add(component);
        Transform.CountArrival();
        if (component.AsBehaviour is not null)
        {
            _behaviourCount++;
        }

        Runtime.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>
    /// Components of type <typeparamref name="T"/> on this object and its descendants, depth first, the
    /// object first, children in order. Without <paramref name="includeInactive"/> only objects active in the
    /// hierarchy are searched.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, adding to <paramref name="results"/> (a list the caller reuses) instead of a new list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class => CollectInChildren(results, includeInactive);

    /// <summary>The first component of the type in this object or its active descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        return FirstBelow<T>(includeInactive);
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component) && component.AsBehaviour is not null)
        {
            _behaviourCount--;
        }
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        CollectBelow(list, includeInactive);
    }

    // This object is active in the hierarchy (or inactive ones count): a child is then active exactly when
    // it is active itself, so the chain up to the root is not walked again for every descendant.
    private void CollectBelow<T>(List<T> list, bool includeInactive)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var child in Transform.Children)
        {
            if (includeInactive || child.ObjectActiveSelf)
            {
                child.SceneObject.CollectBelow(list, includeInactive);
            }
        }
    }

    // As CollectBelow: this object counts (active in the hierarchy, or inactive ones count), so its children are
    // judged by their own flags alone.
    private T? FirstBelow<T>(bool includeInactive)
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.ObjectActiveSelf)
            {
                continue;
            }

            var found = child.SceneObject.FirstBelow<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Tells the subtree's behaviours when its active-in-hierarchy state changed.</summary>
    internal void OnHierarchyActiveMayHaveChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now != wasActive)
        {
            Runtime.OnActiveInHierarchyChanged(this, now);
        }
    }
}
