using Cryptstep.Solving;

namespace Cryptstep.Content.Scenes;

/// <summary>
/// What the pattern preview remembers across its restarts (a fall or the goal loads the scene again): whether
/// the plan is shown, and the plan once found, so a designer who turned it on keeps it on and it is not
/// searched for again on every try. One per registration of the preview scene.
/// </summary>
public sealed class PreviewPlanState
{
    public bool Shown { get; set; }

    /// <summary>The previewed pattern's plan, once found.</summary>
    public PatternPlanResult? Plan { get; set; }
}
