using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Animation;

/// <summary>
/// Advances every animator of one runtime once per frame, in game time: animators join it when they are
/// added to a live object and leave when destroyed. Animators that are disabled, have no controller, or sit
/// on an inactive object are skipped; at a time scale of 0 nothing moves. What one step does is written
/// on <see cref="Animator"/>.
/// </summary>
public sealed class AnimationSystem : IRuntimeService
{
    private readonly ComponentRegistry<Animator> _animators = new(static a => ref a.RegistryIndex);

    internal AnimationSystem(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    /// <summary>Every animator in the scene, active or not, in no particular order.</summary>
    public IReadOnlyList<Animator> Animators => _animators;

    void IRuntimeService.Update(float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return;
        }

        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.Enabled && a.Controller is not null && a.SceneObject.ActiveInHierarchy)
            {
                a.Advance(deltaTime);
            }
        }
    }

    internal void Register(Animator animator) => _animators.Add(animator);

    internal void Unregister(Animator animator) => _animators.Remove(animator);
}
