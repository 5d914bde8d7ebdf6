using System.Numerics;
using Cryptstep.Engine.Core;

namespace Cryptstep.Content.Tiles;

/// <summary>
/// Makes a flame's mesh breathe: its height and width wobble a little on two beats that never line up, so
/// the flame looks alive. It changes only the mesh's scale, never the flame's harm box on the part above it.
/// </summary>
public class FlameFlicker : Behaviour
{
    /// <summary>Largest change of height, as a fraction.</summary>
    public float amount = 0.1f;

    protected override void Update()
    {
        var t = Time.Time;
        var tall = 1f + (amount * MathF.Sin(t * 17f) * MathF.Sin(t * 5.3f));
        var wide = 1f + (amount * 0.5f * MathF.Sin((t * 11f) + 1f));
        Transform.LocalScale = new Vector3(wide, tall, wide);
    }
}
