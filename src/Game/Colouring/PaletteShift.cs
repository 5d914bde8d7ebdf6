using Cryptstep.Engine;
using Cryptstep.Engine.Core;

namespace Cryptstep.Colouring;

/// <summary>
/// Recolours the palette of the <see cref="VertexColor"/> beside it by a rule (<see cref="Mode"/>), keeping
/// the palette it first read so that switching back restores the model's own colours. It works on whatever
/// the palette holds, baked light included: each shade of a colour is recoloured by the same rule, so the
/// model keeps its shading. It only ticks until a change of mode has been written.
/// </summary>
public class PaletteShift : Behaviour
{
    private PaletteShiftMode mode;
    private PaletteShiftMode applied;
    private Color[]? original;

    /// <summary>The rule to apply; the palette changes on the next frame.</summary>
    public PaletteShiftMode Mode
    {
        get => mode;
        set
        {
            mode = value;
            Enabled = true;
        }
    }

    /// <summary>Adds a palette shift (and its <see cref="VertexColor"/>) to every drawn part of <paramref name="root"/>, or sets the mode of those it has.</summary>
    public static void ApplyTo(SceneObject root, PaletteShiftMode mode)
    {
        foreach (var renderer in root.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true))
        {
            var part = renderer.SceneObject;
            if (part.GetComponent<PaletteShift>() is { } shift)
            {
                shift.Mode = mode;
                continue;
            }

            if (mode == PaletteShiftMode.None)
            {
                continue;
            }

            if (part.GetComponent<VertexColor>() is null)
            {
                part.AddComponent(new VertexColor());
            }

            part.AddComponent(new PaletteShift()).Mode = mode;
        }
    }

    /// <summary>The colour <paramref name="colour"/> becomes under <paramref name="mode"/>.</summary>
    public static Color Recolour(Color colour, PaletteShiftMode mode)
    {
        if (mode == PaletteShiftMode.None)
        {
            return colour;
        }

        var (h, s, v) = ToHsv(colour);
        var warmHue = h < 75f || h > 330f;

        // The goal's model is all gold and light; a hazard's part may carry sandy stone (saturation about 0.3),
        // which keeps its colour.
        var warmGoal = warmHue && s > 0.2f;
        var warmHazard = warmHue && s > 0.45f;
        switch (mode)
        {
            case PaletteShiftMode.Boss:
                return FromHsv((h + 300f) % 360f, MathF.Max(s, 0.55f), v, colour.A);
            case PaletteShiftMode.SafeGoal when warmGoal:
                // Okabe and Ito's sky blue for the light, their blue for the darker gold.
                return FromHsv(v > 0.75f ? 202f : 212f, MathF.Max(s, 0.6f), v, colour.A);
            case PaletteShiftMode.SafeHazard when warmHazard:
                // Their vermilion for the body of a flame, their yellow for its bright core.
                return FromHsv(v > 0.95f ? 48f : 26f, MathF.Max(s, 0.85f), v, colour.A);
            default:
                return colour;
        }
    }

    protected override void Update()
    {
        var palette = GetComponent<VertexColor>();
        if (palette is null)
        {
            Enabled = false;
            return;
        }

        if (palette.vertexColors.Count == 0)
        {
            // The palette is read on its first frame: wait for it.
            return;
        }

        original ??= [.. palette.vertexColors];
        if (applied == mode)
        {
            Enabled = false;
            return;
        }

        var count = Math.Min(original.Length, palette.vertexColors.Count);
        for (var i = 0; i < count; i++)
        {
            palette.vertexColors[i] = Recolour(original[i], mode);
        }

        applied = mode;
        Enabled = false;
    }

    private static (float H, float S, float V) ToHsv(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        var h = 0f;
        if (d > 0f)
        {
            if (max == c.R)
            {
                h = 60f * (((c.G - c.B) / d) % 6f);
            }
            else if (max == c.G)
            {
                h = 60f * (((c.B - c.R) / d) + 2f);
            }
            else
            {
                h = 60f * (((c.R - c.G) / d) + 4f);
            }
        }

        if (h < 0f)
        {
            h += 360f;
        }

        return (h, max > 0f ? d / max : 0f, max);
    }

    private static Color FromHsv(float h, float s, float v, float a)
    {
        s = Math.Clamp(s, 0f, 1f);
        var c = v * s;
        var x = c * (1f - MathF.Abs(((h / 60f) % 2f) - 1f));
        var m = v - c;
        var (r, g, b) = (h % 360f) switch
        {
            < 60f => (c, x, 0f),
            < 120f => (x, c, 0f),
            < 180f => (0f, c, x),
            < 240f => (0f, x, c),
            < 300f => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, a);
    }
}
