namespace Cryptstep.Level.Patterns;

/// <summary>
/// On a template field of a tile component: the templates a pattern file may name for it are those whose
/// root carries a <see cref="Component"/> of this type (an enemy list takes enemies, a shooter's bullet a
/// bullet). The pattern checks read it; the field's own code does not change.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class TemplateOfAttribute(Type component) : Attribute
{
    public Type Component { get; } = component;
}
