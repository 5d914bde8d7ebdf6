using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using XOLV;

namespace Cryptstep.Content.Characters;

/// <summary>
/// Squashes the character's body when it lands: each time its controller reports a landing the
/// <see cref="target"/> (a part inside the body the hop lifts, which nothing else scales) is set to
/// <see cref="squash"/> and springs back to its own scale over <see cref="duration"/> seconds. A walking
/// character, whose feet never leave the ground, gets the milder <see cref="walkSquash"/>.
/// </summary>
public class LandingSquash : Behaviour
{
    public XOLVCharacterController? controller;

    public Transform? target;

    /// <summary>The scale on the frame of landing after a hop: wider and lower.</summary>
    public Vector3 squash = new(1.25f, 0.75f, 1.25f);

    /// <summary>The scale on the frame of landing after a walking step.</summary>
    public Vector3 walkSquash = new(1.08f, 0.92f, 1.08f);

    /// <summary>Seconds to spring back.</summary>
    public float duration = 0.12f;

    private Vector3 _restScale = Vector3.One;
    private Vector3 _from = Vector3.One;
    private float _elapsed = float.PositiveInfinity;

    /// <summary>True while the body is springing back from a landing.</summary>
    public bool IsSquashing => _elapsed < duration;

    /// <summary>Starts the squash; the controller's landing report calls it.</summary>
    public void Land()
    {
        if (target is null)
        {
            return;
        }

        // The player's reduced-motion setting keeps the body still.
        if (Cryptstep.Preferences.SettingsService.CurrentOf(Runtime).ReducedMotion)
        {
            return;
        }

        _from = controller is { jump: false } ? walkSquash : squash;
        _elapsed = 0f;
        Apply(0f);
    }

    protected override void Awake()
    {
        controller ??= GetComponent<XOLVCharacterController>();
        if (target is not null)
        {
            _restScale = target.LocalScale;
        }

        controller?.onLanded.AddListener(Land);
    }

    protected override void LateUpdate()
    {
        if (_elapsed >= duration)
        {
            return;
        }

        _elapsed += Time.DeltaTime;
        Apply(MathX.Clamp01(_elapsed / duration));
    }

    private void Apply(float t)
    {
        // Eased out: most of the way back in the first half, then settling.
        var k = 1f - ((1f - t) * (1f - t));
        target!.LocalScale = Vector3.Lerp(_from, Vector3.One, k) * _restScale;
    }
}
