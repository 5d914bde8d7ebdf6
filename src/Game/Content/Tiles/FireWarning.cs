using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Content.Tiles;

/// <summary>
/// The tell of a fire visual: a small pilot flame licks up from the grate in the last moments before the jet,
/// so a player can read it before it comes. The pilot has no harm box; the flame keeps the tile's timing exactly.
/// It reads the <see cref="FireTile"/> the visual is under, if any.
/// </summary>
public class FireWarning : Behaviour
{
    /// <summary>The child of the visual that is the pilot flame.</summary>
    public const string PilotName = "Pilot";

    /// <summary>The child of the "Fire" part that draws the flame.</summary>
    public const string FlameMeshName = "Mesh";

    /// <summary>Longest tell, in seconds (at most 30 % of a rest).</summary>
    public const float WarnTime = 0.6f;

    public SceneObject? pilot;

    private Transform? _parent;
    private FireTile? _tile;

    /// <summary>Whether the tile is in the tell before its flame comes on.</summary>
    public static bool Warns(FireTile tile)
    {
        if (tile.fireOn)
        {
            return false;
        }

        var warn = MathF.Min(WarnTime, tile.phaseTime * 0.3f);
        return tile.phaseTime - tile.TimeInPhase < warn;
    }

    protected override void Update()
    {
        if (pilot is null)
        {
            return;
        }

        if (Transform.Parent != _parent)
        {
            _parent = Transform.Parent;
            _tile = _parent?.SceneObject.GetComponent<FireTile>();
        }

        var show = _tile is not null && Warns(_tile);
        if (pilot.ActiveSelf != show)
        {
            pilot.SetActive(show);
        }
    }
}
