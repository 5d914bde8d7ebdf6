/*
 * Lists the switch and hazard tiles, pairing each name with its component type, its visual and,
 * where needed, a Setup step that fills in defaults. Doors, spikes and fire have no Setup here.
 * The axe and the shooter also name WeaponStand as a companion component, and both go through
 * SetUpStand for a default facing; the shooter then gets its bullet template as well.
 */
using Cryptstep.Engine.Core;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Content.Tiles;

/// <summary>The hazard and switch tile kinds (doors, buttons, spikes, fire, axes, shooters), each one descriptor (see <see cref="TileKinds"/>).</summary>
public static class HazardTileKinds
{
    public const string Button = "button";
    public const string Door = "door";
    public const string Spikes = "spikes";
    public const string Fire = "fire";
    public const string Axe = "axe";
    public const string Shooter = "shooter";

    public static IReadOnlyList<TileKind> All { get; } =
    [
        new(Button, typeof(ButtonTile), [HazardVisuals.Button])
        {
            Symbol = 'o', Walkable = true, Setup = SetUpButton,
            Description = "a pressure plate: landing on it switches on the tiles linked with `at <cell> switchConnectedTiles -> <door> ...`",
        },
        new(Door, typeof(XOLV.Door), [HazardVisuals.Door])
        {
            Symbol = 'd', Walkable = true,
            Description = "a closed door that blocks steps until a linked button opens it; then it sinks into the floor for good",
        },
        new(Spikes, typeof(XOLV.Spikes), [HazardVisuals.Spikes])
        {
            Symbol = '^', Walkable = true,
            Description = "spikes that rise every `phaseTime` (2 s) and sink after another; `spikeUp = true` starts them up. The tips peek out just before a rise",
        },
        new(Fire, typeof(FireTile), [HazardVisuals.Fire])
        {
            Symbol = 'f', Walkable = true,
            Description = "a flame jet, on and off every `phaseTime` (2 s); `fireOn = true` starts it on. A pilot flame shows just before it lights",
        },
        new(Axe, typeof(ChoppingBlock), [HazardVisuals.ChoppingBlock])
        {
            Symbol = 'A', Companions = [typeof(WeaponStand)], Setup = SetUpStand,
            Description = "an axe on a turning post (blocks steps): it chops the cell it faces once a rest; `standCycle = FRONT RIGHT` sets the facings it turns through (see Facings below)",
        },
        new(Shooter, typeof(XOLV.Shooter), [HazardVisuals.Shooter])
        {
            Symbol = 'T', Companions = [typeof(WeaponStand)], Setup = SetUpShooter,
            Description = "a cannon on a turning post (blocks steps): mid-rest it fires a bolt `bulletDistance` (2) tiles the way it faces; facings as for the axe",
        },
    ];

    private static void SetUpButton(SceneObject tile, LevelTiles component)
    {
        var button = (ButtonTile)component;
        // Both materials are the shared static instances, so changing one at run time would
        // recolour every button that uses it. A material already set on the tile is kept.
        button.onMaterial ??= HazardVisuals.ButtonOn;
        button.offMaterial ??= HazardVisuals.ButtonOff;
    }

    /// <summary>A stand without facings faces FRONT, so a visual taken back from the pool never keeps an earlier tile's facing.</summary>
    private static void SetUpStand(SceneObject tile, LevelTiles component)
    {
        // The stand is looked up on the tile because component is the axe or shooter itself. The
        // pattern fails, leaving things as they are, when there is no stand, when standCycle is
        // null, or when it has entries: FRONT RIGHT has length 2 and is kept, while length 0
        // becomes a single FRONT.
        if (tile.GetComponent<WeaponStand>() is { standCycle.Length: 0 } stand)
        {
            stand.standCycle = [WeaponStand.Direction.FRONT];
        }
    }

    private static void SetUpShooter(SceneObject tile, LevelTiles component)
    {
        SetUpStand(tile, component);
        var shooter = (XOLV.Shooter)component;
        // Find gives null for a path that is not registered, and bullet then stays null, so
        // BulletTemplate.Register has to run before this setup for the default to take effect. A
        // bullet already set on the tile skips the lookup.
        shooter.bullet ??= tile.Runtime.Templates.Find(BulletTemplate.Path);
    }
}
