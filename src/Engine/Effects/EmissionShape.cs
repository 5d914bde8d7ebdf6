namespace Cryptstep.Engine.Effects;

/// <summary>The directions a particle effect throws its particles in.</summary>
public enum EmissionShape
{
    /// <summary>Any direction, evenly.</summary>
    Sphere,

    /// <summary>Within <see cref="ParticleEffect.ConeAngle"/> of the effect's up axis.</summary>
    Cone,

    /// <summary>Straight along the effect's up axis.</summary>
    Up,
}
