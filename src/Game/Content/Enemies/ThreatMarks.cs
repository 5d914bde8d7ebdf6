using Cryptstep.Engine.Rendering;

namespace Cryptstep.Content.Enemies;

/// <summary>
/// The flat white meshes of the enemies' floor marks, tinted by their material: a frame round the cell ahead
/// (or the three cells ahead, for a sweeping boss) and a dashed line along a shooter's line of fire. They lie
/// in the enemy's own space, just above the walking surface, and face up with both windings so they show
/// whichever way the renderer culls.
/// </summary>
public static class ThreatMarks
{
    /// <summary>Just above the walking surface, clear of the floor and of the blob shadows.</summary>
    public const float Lift = 0.07f;

    /// <summary>A square frame <paramref name="width"/> × <paramref name="depth"/> with bars <paramref name="bar"/> wide, centred <paramref name="ahead"/> units ahead.</summary>
    public static Mesh Frame(float width, float depth, float bar, float ahead)
    {
        var hx = width * 0.5f;
        var hz = depth * 0.5f;
        (float X0, float Z0, float X1, float Z1)[] quads =
        [
            (-hx, ahead - hz, hx, ahead - hz + bar),
            (-hx, ahead + hz - bar, hx, ahead + hz),
            (-hx, ahead - hz + bar, -hx + bar, ahead + hz - bar),
            (hx - bar, ahead - hz + bar, hx, ahead + hz - bar),
        ];
        return FlatQuadMesh.Build("ThreatFrame", quads);
    }

    /// <summary>A dashed line <paramref name="width"/> wide from <paramref name="from"/> to <paramref name="to"/> units ahead, in <paramref name="dashes"/> dashes.</summary>
    public static Mesh Dashes(float width, float from, float to, int dashes)
    {
        var quads = new (float X0, float Z0, float X1, float Z1)[dashes];
        var pitch = (to - from) / dashes;
        for (var i = 0; i < dashes; i++)
        {
            var z0 = from + (i * pitch);
            quads[i] = (-width * 0.5f, z0, width * 0.5f, z0 + (pitch * 0.6f));
        }

        return FlatQuadMesh.Build("ThreatDashes", quads);
    }
}
