using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Rendering;

namespace Cryptstep.Content.Tiles;

/// <summary>
/// Makes a spawn lift's warning readable from the level camera: the lift's own lamps sit down the shaft while
/// it waits, so a frame on the rim, at floor level, pulses in the warning colour whenever the lamps show
/// <see cref="warnMaterial"/> (the second half of the countdown and the rise) and is dark otherwise.
/// </summary>
public sealed class LiftWarning : Behaviour
{
    /// <summary>The lift's lamps, whose material the spawn point sets.</summary>
    public MeshRenderer? lights;

    /// <summary>The frame on the rim.</summary>
    public MeshRenderer? frame;

    /// <summary>The lamps' material while a spawn is near.</summary>
    public Material? warnMaterial;

    /// <summary>Pulses a second.</summary>
    public float pulseRate = 4f;

    private Material? _own;

    // The pulsing copy is made as the board starts, so the first warning in play allocates nothing.
    protected override void Start() => OwnMaterial();

    protected override void LateUpdate()
    {
        if (lights is null || frame is null)
        {
            return;
        }

        var warning = warnMaterial is not null && lights.Material == warnMaterial;
        frame.Enabled = warning;
        if (!warning)
        {
            return;
        }

        var own = OwnMaterial()!;
        if (frame.Material != own)
        {
            frame.Material = own;
        }

        var pulse = 0.5f + (0.5f * MathF.Sin(Time.Time * pulseRate * 2f * MathF.PI));
        own.Color = MathX.Lerp(warnMaterial!.Color * 0.45f, warnMaterial.Color, pulse);
    }

    private Material? OwnMaterial()
    {
        if (_own is null && warnMaterial is not null)
        {
            _own = new Material("LiftWarning", warnMaterial.Color, useVertexColors: true, lit: false);
        }

        return _own;
    }
}
