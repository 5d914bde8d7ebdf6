using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;

namespace Cryptstep.Content.Showroom;

/// <summary>Turns its object about the vertical axis at a steady rate, to show a model from every side.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 40f;

    private float _angle;

    protected override void Update()
    {
        _angle = MathX.WrapDegrees(_angle + (degreesPerSecond * Time.DeltaTime));
        Transform.LocalRotation = MathX.Euler(0f, _angle, 0f);
    }
}
