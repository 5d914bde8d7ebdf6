using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Physics;

/// <summary>A collision shape on a scene object; line casts and trigger contacts see it while enabled.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;

    public bool IsTrigger { get; set; }
}
