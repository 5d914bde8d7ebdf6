namespace Cryptstep.Level.Patterns;

/// <summary>
/// Narrows what a link field of a tile may point at, for fields that hold plain scene objects but mean tiles of
/// one sort (a button's doors): a pattern file that links such a field to a tile whose component is not a
/// <see cref="Required"/> is refused with its file and line, instead of the link doing nothing in play.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LinkTargetsAttribute(Type required, string description) : Attribute
{
    /// <summary>The class or interface every linked tile's component must be.</summary>
    public Type Required { get; } = required;

    /// <summary>What such tiles are, in a designer's words ("switchable tiles (a door or a button)").</summary>
    public string Description { get; } = description;
}
