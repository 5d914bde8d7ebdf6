using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Colouring;

/// <summary>
/// Puts the colour-blind-safe palette on the board while <see cref="ColourSettings.ColourBlindSafe"/> is on:
/// every hazard part (tagged "DungeonWeapon") and every goal tile's look are recoloured through
/// <see cref="PaletteShift"/>. Boards change as tiles come from the pool and floors come in, so while the
/// setting is on it looks again every <see cref="refreshInterval"/> seconds (and the floor controller asks
/// for a look when a floor is in place); switched off, it puts the models' own colours back once.
/// </summary>
public class HazardPalette : Behaviour
{
    /// <summary>Seconds between looks for new hazards and goals while the safe palette is on.</summary>
    public float refreshInterval = 0.5f;

    private ColourSettings? settings;
    private bool shown;

    /// <summary>The scene's palette keeper, if it has one.</summary>
    public static HazardPalette? Of(Runtime runtime) => runtime.FindComponent<HazardPalette>();

    /// <summary>Recolours (or restores) every hazard and goal now on the board.</summary>
    public void Refresh()
    {
        var safe = settings?.ColourBlindSafe ?? false;
        if (!safe && !shown)
        {
            return;
        }

        shown = safe;
        foreach (var hazard in Runtime.FindObjectsWithTag(Tags.DungeonWeapon))
        {
            PaletteShift.ApplyTo(hazard, safe ? PaletteShiftMode.SafeHazard : PaletteShiftMode.None);
        }

        foreach (var cell in Runtime.FindObjectsWithTag(Tags.Goal))
        {
            // The goal's cell is a child of the goal's look.
            var look = cell.Transform.Parent?.SceneObject ?? cell;
            PaletteShift.ApplyTo(look, safe ? PaletteShiftMode.SafeGoal : PaletteShiftMode.None);
        }
    }

    protected override void Start()
    {
        settings = Runtime.GetService<ColourSettings>();
        settings?.Changed.AddListener(Refresh);
        InvokeRepeating(nameof(RefreshWhileOn), 0f, refreshInterval);
    }

    protected override void OnDestroy() => settings?.Changed.RemoveListener(Refresh);

    /// <summary>Runs only as the repeating timed call "RefreshWhileOn".</summary>
    private void RefreshWhileOn()
    {
        if (settings?.ColourBlindSafe == true)
        {
            Refresh();
        }
    }
}
