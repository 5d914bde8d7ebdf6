using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;

namespace Cryptstep.Content.Characters;

/// <summary>
/// A dark patch on the floor under a character, on an object beside its body (not inside it), so it stays
/// on the ground while the body hops: it shrinks as <see cref="body"/> rises, up to <see cref="shrink"/>
/// at <see cref="fullHeight"/>. It grounds the character on the stone and makes the height of a hop
/// readable from the steep level camera.
/// </summary>
public class BlobShadow : Behaviour
{
    /// <summary>Just above the walking surface, clear of the floor's top faces.</summary>
    public const float Lift = 0.04f;

    /// <summary>The part whose height above its rest the shadow follows.</summary>
    public Transform? body;

    /// <summary>The body's height at which the shadow is smallest.</summary>
    public float fullHeight = 1.5f;

    /// <summary>How much of its size the shadow loses at <see cref="fullHeight"/>.</summary>
    public float shrink = 0.35f;

    private Vector3 _restScale = Vector3.One;

    /// <summary>
    /// A flat patch <paramref name="width"/> across x by <paramref name="depth"/> along z, centred on
    /// (0, 0, <paramref name="centreZ"/>), with its corners cut by <paramref name="corner"/> so it reads as
    /// rounded; facing up, in one colour whose light is final.
    /// </summary>
    public static Mesh CreateMesh(float width, float depth, float centreZ, float corner, Color color)
    {
        var hx = width * 0.5f;
        var hz = depth * 0.5f;
        Span<(float X0, float Z0, float X1, float Z1)> quads =
        [
            (-hx + corner, -hz, hx - corner, hz),
            (-hx, -hz + corner, -hx + corner, hz - corner),
            (hx - corner, -hz + corner, hx, hz - corner),
        ];
        var positions = new Vector3[quads.Length * 4];
        var indices = new int[quads.Length * 12];
        for (var q = 0; q < quads.Length; q++)
        {
            var (x0, z0, x1, z1) = quads[q];
            var v = q * 4;
            positions[v] = new Vector3(x0, 0f, centreZ + z0);
            positions[v + 1] = new Vector3(x1, 0f, centreZ + z0);
            positions[v + 2] = new Vector3(x1, 0f, centreZ + z1);
            positions[v + 3] = new Vector3(x0, 0f, centreZ + z1);

            // Both windings, so that it shows whichever way the renderer culls.
            int[] tris = [v, v + 1, v + 2, v, v + 2, v + 3, v, v + 2, v + 1, v, v + 3, v + 2];
            tris.CopyTo(indices, q * 12);
        }

        var normals = new Vector3[positions.Length];
        var colors = new Color[positions.Length];
        Array.Fill(normals, Vector3.UnitY);
        Array.Fill(colors, color);
        return new Mesh("BlobShadow", positions, normals, colors, indices, lightBaked: true);
    }

    protected override void Awake() => _restScale = Transform.LocalScale;

    protected override void LateUpdate()
    {
        if (body is null)
        {
            return;
        }

        var height = fullHeight > 0f ? Math.Clamp(body.LocalPosition.Y / fullHeight, 0f, 1f) : 0f;
        var s = 1f - (shrink * height);
        Transform.LocalScale = new Vector3(_restScale.X * s, _restScale.Y, _restScale.Z * s);
    }
}
