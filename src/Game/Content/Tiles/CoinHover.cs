using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;

namespace Cryptstep.Content.Tiles;

/// <summary>
/// Game feel for a coin: it bobs gently over its rest place and rocks a little about the vertical, so its
/// face (towards the camera) catches the eye among the flagstones without ever turning edge-on. Only
/// looks: the coin's trigger moves with it by a fraction of a unit.
/// </summary>
public sealed class CoinHover : Behaviour
{
    /// <summary>Height of the bob above and below the rest place, in world units.</summary>
    public float bobHeight = 0.2f;

    /// <summary>Bobs a second.</summary>
    public float bobRate = 0.9f;

    /// <summary>How far the coin rocks to either side of facing the camera, in degrees.</summary>
    public float rockDegrees = 28f;

    /// <summary>Rocks a second.</summary>
    public float rockRate = 0.6f;

    private Vector3 _rest;
    private float _phase;
    private float _rock;

    protected override void Start() => _rest = Transform.LocalPosition;

    protected override void Update()
    {
        _phase = (_phase + (bobRate * Time.DeltaTime)) % 1f;
        _rock = (_rock + (rockRate * Time.DeltaTime)) % 1f;
        Transform.LocalPosition = _rest + new Vector3(0f, bobHeight * MathF.Sin(_phase * 2f * MathF.PI), 0f);
        Transform.LocalRotation = MathX.Euler(0f, rockDegrees * MathF.Sin(_rock * 2f * MathF.PI), 0f);
    }
}
