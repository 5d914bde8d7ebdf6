using System.Numerics;
using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Content.Tiles;

/// <summary>
/// The tell of a spike visual: in the last moments of a lowered rest the spike tips tremble and peek out of the
/// pits, so a player can read the rise before it comes. Only the block's mesh moves; the block and its harm box
/// keep the tile's timing exactly. It reads the <see cref="Spikes"/> tile the visual is under, if any.
/// </summary>
public class SpikeWarning : Behaviour
{
    /// <summary>The child of the "Spikes" part that draws the block.</summary>
    public const string MeshName = "Mesh";

    /// <summary>Longest tell, in seconds (at most 30 % of a rest).</summary>
    public const float WarnTime = 0.5f;

    /// <summary>How far the tips come out at the end of the tell.</summary>
    public const float PeekHeight = 0.45f;

    public SceneObject? mesh;

    private Transform? _parent;
    private Spikes? _tile;

    /// <summary>How far into its tell the tile is, 0 (none) to 1 (about to rise).</summary>
    public static float Tell(Spikes tile)
    {
        if (tile.spikeUp)
        {
            return 0f;
        }

        var warn = MathF.Min(WarnTime, tile.phaseTime * 0.3f);
        var left = tile.phaseTime - tile.TimeInPhase;
        return left >= warn || warn <= 0f ? 0f : MathF.Min(1f, 1f - (left / warn));
    }

    protected override void Update()
    {
        if (mesh is null)
        {
            return;
        }

        if (Transform.Parent != _parent)
        {
            _parent = Transform.Parent;
            _tile = _parent?.SceneObject.GetComponent<Spikes>();
        }

        var tell = _tile is null ? 0f : Tell(_tile);
        var shake = tell > 0f ? 0.05f * MathF.Sin(Time.Time * 90f) : 0f;
        mesh.Transform.LocalPosition = new Vector3(shake, PeekHeight * tell, -shake);
    }
}
