/*
 * Reflects over a behaviour type on its first request through Of, then serves the cached answer to
 * each later instance of that type, which Behaviour.Hooks keeps in turn.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Cryptstep.Engine.Physics;

namespace Cryptstep.Engine.Core;

/// <summary>Which of the walked hooks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    private BehaviourHooks(Type type)
    {
        Update = Overrides(type, nameof(Behaviour.Update));
        FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        TriggerEnter = Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Collider));
    }

    public bool Update { get; }

    public bool FixedUpdate { get; }

    public bool LateUpdate { get; }

    public bool TriggerEnter { get; }

    /// <summary>
    /// Threads racing on a new type may each build an instance, but one is kept and returned to
    /// all.
    /// </summary>
    public static BehaviourHooks Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourHooks(t));

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        // NonPublic is needed because the hooks are protected internal; matching parameter types
        // keeps an overload like Update(int) from counting.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        // An override inherited from an intermediate base class counts too, since its declaring
        // type is not Behaviour.
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
