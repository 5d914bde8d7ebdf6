using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;

namespace Cryptstep.Content.Tiles;

/// <summary>
/// Game feel for a coin: it bobs gently over its rest place and turns slowly, so a player's eye finds it
/// among the flagstones. Only looks: the coin's trigger moves with it by a fraction of a unit.
/// </summary>
public sealed class CoinHover : Behaviour
{
    /// <summary>Height of the bob above and below the rest place, in world units.</summary>
    public float bobHeight = 0.2f;

    /// <summary>Bobs a second.</summary>
    public float bobRate = 0.9f;

    /// <summary>Turn rate about the vertical axis.</summary>
    public float degreesPerSecond = 90f;

    private Vector3 _rest;
    private float _phase;
    private float _angle;

    protected override void Start() => _rest = Transform.LocalPosition;

    protected override void Update()
    {
        _phase = (_phase + (bobRate * Time.DeltaTime)) % 1f;
        _angle = MathX.WrapDegrees(_angle + (degreesPerSecond * Time.DeltaTime));
        Transform.LocalPosition = _rest + new Vector3(0f, bobHeight * MathF.Sin(_phase * 2f * MathF.PI), 0f);
        Transform.LocalRotation = MathX.Euler(0f, _angle, 0f);
    }
}
