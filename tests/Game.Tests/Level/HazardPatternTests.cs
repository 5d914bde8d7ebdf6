/*
 * Tests how pattern text configures hazards, switches and weapon stands. Each text is Base plus
 * extra lines appended by Plus, and is handed to PatternWorld.Add. Good files are instantiated and
 * their components inspected; bad ones must give no template and one warning that names file, line
 * and problem. Coordinates are column,row counted from 0, so the axe's A in the top row is 2,0.
 */
using Cryptstep.Content.Tiles;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;
using static XOLV.WeaponStand.Direction;

namespace Cryptstep.Game.Tests.Level;

/// <summary>Pattern files that place hazards and switches: their settings, stands and links, and the errors a designer sees.</summary>
public class HazardPatternTests
{
    private const string Base = """
        type = Easy
        grid
        ##A.d.T##
        #...^...#
        #o..f..o#
        end
        name axe = 2,0
        name gun = 6,0
        name door = 4,0
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own world and an empty warning list.
    /// </summary>
    private readonly PatternWorld _world = new();

    private static string Plus(params string[] lines) => Base + "\n" + string.Join('\n', lines) + "\n";

    /// <summary>
    /// A setting may name its component, as in Spikes.phaseTime, or leave it out. Without a prefix
    /// it can still land on the stand beside the tile: phaseTime on the gun ends up in its
    /// WeaponStand.
    /// </summary>
    [Fact]
    public void Settings_reach_the_tile_and_its_stand_and_links_reach_doors_and_buttons()
    {
        var template = _world.Add("H_Good.pattern", Plus(
            "at axe standCycle = FRONT BACK LEFT",
            "at axe WeaponStand.rotateInSingleDirection = false",
            "at axe axeDown = true",
            "at gun phaseTime = 3",
            "at gun rotateClockwise = false",
            "at gun halfPhase = true",
            "at gun bulletDistance = 3.5",
            "at 4,1 spikeUp = true",
            "at 4,1 Spikes.phaseTime = 1.5",
            "at 4,2 fireOn = true",
            "at 1,2 switchConnectedTiles -> door 7,2",
            "at 7,2 switchConnectedTiles -> 1,2"));
        Assert.Empty(_world.Warnings);
        var root = _world.Runtime.Instantiate(template!);
        var tiles = root.GetComponentsInChildren<LevelTiles>();

        var axe = tiles.OfType<ChoppingBlock>().Single();
        var axeStand = axe.SceneObject.GetComponent<WeaponStand>()!;
        Assert.Equal([FRONT, BACK, LEFT], axeStand.standCycle);
        Assert.False(axeStand.rotateInSingleDirection);
        Assert.True(axe.axeDown);

        var gun = tiles.OfType<Shooter>().Single();
        var gunStand = gun.SceneObject.GetComponent<WeaponStand>()!;
        // The file sets only phaseTime; rotationTime is derived from it as 15 percent, here 3 *
        // 0.15 = 0.45. The gun is given no standCycle, so it faces FRONT.
        Assert.Equal((3f, false, 3f * 0.15f), (gunStand.phaseTime, gunStand.rotateClockwise, gunStand.rotationTime));
        Assert.Equal([FRONT], gunStand.standCycle);
        Assert.True(gun.halfPhase);
        Assert.Equal(3.5f, gun.bulletDistance);
        Assert.Same(_world.Runtime.Templates.Get(BulletTemplate.Path), gun.bullet);

        var spikes = tiles.OfType<Spikes>().Single();
        Assert.Equal((true, 1.5f), (spikes.spikeUp, spikes.phaseTime));
        Assert.True(tiles.OfType<FireTile>().Single().fireOn);

        var door = tiles.OfType<Door>().Single();
        // Sorting by X makes index 0 the button at 1,2 and index 1 the one at 7,2, so the links
        // can be checked by position.
        var buttons = tiles.OfType<ButtonTile>().OrderBy(b => b.Transform.LocalPosition.X).ToList();
        // Links keep the order written in the file, and a name such as door resolves to the same
        // object as its coordinates. Two buttons may point at each other.
        Assert.Equal([door.SceneObject, buttons[1].SceneObject], buttons[0].switchConnectedTiles);
        Assert.Equal([buttons[0].SceneObject], buttons[1].switchConnectedTiles);
        Assert.Same(HazardVisuals.ButtonOff, buttons[0].offMaterial);
        Assert.Same(HazardVisuals.ButtonOn, buttons[0].onMaterial);
    }

    /// <summary>
    /// The cases cover facings (an unknown word, wrong case, list punctuation), links to tiles that
    /// cannot be switched, and stand settings on a tile without a stand or with an unknown field.
    /// Each names the text, the line and the expected start of the message.
    /// </summary>
    public static TheoryData<string, int, string> Malformed => new()
    {
        { Plus("at axe standCycle = FRONT UP"), 10, "standCycle takes a list of FRONT, RIGHT, BACK, LEFT separated by spaces (or none) ('UP' is not one of them), not 'FRONT UP'" },
        { Plus("at gun standCycle = front"), 10, "standCycle takes a list of FRONT, RIGHT, BACK, LEFT separated by spaces (or none) ('front' is not one of them)" },
        { Plus("at gun standCycle = [FRONT, RIGHT]"), 10, "standCycle takes a list of FRONT, RIGHT, BACK, LEFT" },
        { Plus("at 1,2 switchConnectedTiles -> door 3,1"), 10, "switchConnectedTiles links only to switchable tiles (a door or a button), but the tile at 3,1 is a floor (LevelTiles)" },
        { Plus("at 1,2 switchConnectedTiles -> 4,1"), 10, "switchConnectedTiles links only to switchable tiles (a door or a button), but the tile at 4,1 is a spikes (Spikes)" },
        { Plus("at door WeaponStand.phaseTime = 1"), 10, "the tile at 4,0 is a door (Door), not a WeaponStand" },
        { Plus("at axe WeaponStand.speed = 1"), 10, "axe tiles (WeaponStand) have no field 'speed'" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_bad_facing_or_a_link_to_a_tile_that_cannot_be_switched_is_refused_with_its_line(string text, int line, string problem)
    {
        Assert.Null(_world.Add("H_Bad.pattern", text));

        var warning = Assert.Single(_world.Warnings);
        // Only the beginning is compared, so a case may stop before the end of the message, as the
        // one for 'front' does.
        Assert.StartsWith($"Patterns/H_Bad.pattern:{line}: {problem}", warning);
    }

    [Fact]
    public void An_empty_facing_list_is_written_none()
    {
        // The word none is read as a list with no entries, not as the name of a facing, so the
        // file is accepted.
        var template = _world.Add("H_None.pattern", Plus("at axe standCycle = none"));
        var stand = _world.Runtime.Instantiate(template!).GetComponentInChildren<WeaponStand>()!;

        // A stand left without facings by its file faces FRONT on the board, whatever its visual faced before.
        Assert.Equal([FRONT], stand.standCycle);
    }
}
