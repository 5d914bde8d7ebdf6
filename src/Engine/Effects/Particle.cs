using System.Numerics;

namespace Cryptstep.Engine.Effects;

/// <summary>One live particle, as the renderer draws it: a world position, a size in world units and a colour.</summary>
public struct Particle
{
    public Vector3 Position { readonly get; internal set; }

    public Vector3 Velocity { readonly get; internal set; }

    /// <summary>The edge length (or diameter) to draw, in world units.</summary>
    public float Size { readonly get; internal set; }

    public Color Color { readonly get; internal set; }

    /// <summary>Seconds since it was emitted.</summary>
    public float Age { readonly get; internal set; }

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime { readonly get; internal set; }

    internal float StartSize { readonly get; set; }
}
