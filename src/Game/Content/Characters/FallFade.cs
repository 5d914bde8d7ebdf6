using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;
using XOLV;

namespace Cryptstep.Content.Characters;

/// <summary>
/// Lets a falling character fade into the void below the board: from the start of the fall its parts
/// darken to black (the void's colour) over <see cref="fadeSeconds"/>, so a fall reads as gone at once rather
/// than as a knight hanging under the board for the rest of it.
/// </summary>
public sealed class FallFade : Behaviour
{
    public XOLVCharacterController? controller;

    /// <summary>The parts that darken.</summary>
    public MeshRenderer[] parts = [];

    /// <summary>Seconds from the start of the fall to black.</summary>
    public float fadeSeconds = 0.5f;

    private Color[] _colours = [];
    private float _fallen = -1f;

    /// <summary>
    /// The colours' store, and each part's own material (the fade tints it), are made with the character,
    /// not in the frame it falls; the controller's record of the parts' own materials follows.
    /// </summary>
    protected override void Awake()
    {
        _colours = new Color[parts.Length];
        foreach (var part in parts)
        {
            part.Tint = part.Tint;
        }

        if (controller is null)
        {
            return;
        }

        for (var k = 0; k < controller.meshParts.Length && k < controller.normalMaterials.Length; k++)
        {
            if (Array.IndexOf(parts, controller.meshParts[k]) >= 0)
            {
                controller.normalMaterials[k] = controller.meshParts[k].Material;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (controller is not { IsFalling: true })
        {
            return;
        }

        if (_fallen < 0f)
        {
            _fallen = 0f;
            if (_colours.Length != parts.Length)
            {
                _colours = new Color[parts.Length];
            }

            for (var i = 0; i < parts.Length; i++)
            {
                _colours[i] = parts[i].Tint;
            }
        }
        else if (_fallen >= fadeSeconds)
        {
            return;
        }

        _fallen += Time.DeltaTime;
        var k = 1f - Math.Clamp(_fallen / fadeSeconds, 0f, 1f);
        for (var i = 0; i < parts.Length; i++)
        {
            var c = _colours[i];
            parts[i].Tint = new Color(c.R * k, c.G * k, c.B * k, c.A);
        }
    }
}
