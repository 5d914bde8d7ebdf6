/*
 * Checks doors that sink when switched, buttons that switch the tiles linked to them, and the
 * pooled visuals both are drawn with. A test builds its own HazardRig, places tiles, links buttons
 * through switchConnectedTiles and steps once before calling SwitchOn. A button passes the call on
 * to its links at once, while a door normally needs further frames to sink, so state flags can be
 * read immediately but heights only after running the host. Later tests return visuals to the pool
 * and check that the next tile receives them reset.
 */
using System.Numerics;
using Cryptstep.Content;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;
using XOLV;

namespace Cryptstep.Game.Tests.Tiles;

public class SwitchAndDoorTests
{
    private static float DoorY(Door door) => door.DoorPart!.Transform.LocalPosition.Y;

    /// <summary>
    /// Gives null when the plate has no renderer; the Button part itself must exist.
    /// </summary>
    private static Material? PlateLook(ButtonTile button) => button.Button!.GetComponent<MeshRenderer>()?.Material;

    /// <summary>
    /// Both materials are set explicitly so that tests can compare the plate's look by reference.
    /// </summary>
    private static ButtonTile NewButton(HazardRig rig, Vector3 at) =>
        rig.Tile(HazardVisuals.ButtonPath, new ButtonTile { onMaterial = HazardVisuals.ButtonOn, offMaterial = HazardVisuals.ButtonOff }, at);

    /// <summary>
    /// The snap is counted in whole frames, so the time varies a little with frame rate: 17 frames
    /// at 60 a second is about 0.28 s, and 8 at 30 is about 0.27 s.
    /// </summary>
    [Theory]
    [InlineData(60, 17)]
    [InlineData(30, 8)]
    public void A_door_eases_down_and_snaps_home_after_a_quarter_second_of_frames(int fps, int framesToSnap)
    {
        var rig = new HazardRig(1f / fps);
        var door = rig.Tile(HazardVisuals.DoorPath, new Door());
        rig.Host.Step();
        Assert.Equal(2f, DoorY(door));

        door.SwitchOn();
        var frames = 0;
        var last = DoorY(door);
        // Reaching exactly 0 marks the snap. The height kept in last, from the frame before, must
        // still be between 0.001 and 0.1, which shows that easing alone had not finished the job.
        while (DoorY(door) != 0f)
        {
            last = DoorY(door);
            rig.Host.Step();
            frames++;
            // Also bounds the loop, which would otherwise run forever if the door never arrived.
            Assert.True(frames <= framesToSnap, "The door has not snapped home in time.");
        }

        Assert.Equal(framesToSnap, frames);
        Assert.InRange(last, 1e-3f, 0.1f);
        Assert.True(door.DoorOpened);
    }

    /// <summary>
    /// The same cast is made twice, so the door's height is the only thing that changes the answer.
    /// Half a second comfortably outlasts the opening.
    /// </summary>
    [Fact]
    public void A_closed_door_blocks_a_step_across_it_and_a_lowered_one_does_not()
    {
        var rig = new HazardRig();
        var door = rig.Tile(HazardVisuals.DoorPath, new Door(), new Vector3(0f, 0f, -4f));
        rig.Host.Step();

        // A character's sideways cast before a step, from the cell before the door to the door's cell.
        var from = new Vector3(0f, 2f, 0f) + TileVisuals.CharacterBarrierOffset;
        var to = from + new Vector3(0f, 0f, -4f);
        Assert.True(rig.Runtime.Physics.Linecast(from, to, Layers.BarrierMask, out _));

        door.SwitchOn();
        rig.Host.RunFor(0.5f);
        Assert.False(rig.Runtime.Physics.Linecast(from, to, Layers.BarrierMask, out _));
    }

    /// <summary>
    /// The target of 1.95 is only 0.05 below the closed height of 2, close enough for SwitchOn to
    /// finish the move itself, before any step.
    /// </summary>
    [Fact]
    public void A_door_already_at_its_open_height_snaps_without_waiting_a_frame_and_opens_only_once()
    {
        var rig = new HazardRig();
        var door = rig.Tile(HazardVisuals.DoorPath, new Door { doorDownY = 1.95f });
        rig.Host.Step();

        door.SwitchOn();
        Assert.Equal(1.95f, DoorY(door));

        // Moving the target far away makes a second opening visible: if SwitchOn ran again, the
        // door would leave 1.95.
        door.doorDownY = 0f;
        door.SwitchOn();
        rig.Host.RunFor(0.5f);
        Assert.Equal(1.95f, DoorY(door));
    }

    /// <summary>
    /// The links form a loop, so a button must refuse a second press before it follows its own
    /// links, or the pair would call each other without end. Pressing second reaches first, whose
    /// link back does nothing and whose next link opens the door; second's own door link then finds
    /// it open. That gives two switch sounds followed by a single door_open.
    /// </summary>
    [Fact]
    public void Two_buttons_linked_to_each_other_and_to_one_door_switch_each_other_once_and_open_the_door_once()
    {
        var rig = new HazardRig();
        var door = rig.Tile(HazardVisuals.DoorPath, new Door(), new Vector3(0f, 0f, -8f));
        var first = NewButton(rig, Vector3.Zero);
        var second = NewButton(rig, new Vector3(4f, 0f, 0f));
        first.switchConnectedTiles = [second.SceneObject, door.SceneObject];
        second.switchConnectedTiles = [first.SceneObject, door.SceneObject];
        rig.Host.Step();
        Assert.Same(HazardVisuals.ButtonOff, PlateLook(first));

        second.SwitchOn();
        Assert.True(first.SwitchedOn);
        Assert.True(second.SwitchedOn);
        Assert.Same(HazardVisuals.ButtonOn, PlateLook(first));
        Assert.Same(HazardVisuals.ButtonOn, PlateLook(second));
        Assert.True(door.DoorOpened);

        // The door's one opening runs its course; landing on either button again changes nothing.
        rig.Host.Step(5);
        // Five frames in, the door is still moving, so a restarted or doubled opening would
        // disturb its height or its sound.
        var partWay = DoorY(door);
        first.SwitchOn();
        second.SwitchOn();
        Assert.Equal(partWay, DoorY(door));
        rig.Host.RunFor(0.5f);
        Assert.Equal(0f, DoorY(door));
        Assert.Equal(["switch", "switch", "door_open"], rig.Audio.PlayedNames());
    }

    [Fact]
    public void A_button_skips_links_that_are_gone_or_not_switchable_and_follows_the_rest()
    {
        var rig = new HazardRig();
        var floor = new SceneObject(rig.Runtime, "floor");
        floor.AddComponent(new LevelTiles());
        var gone = new SceneObject(rig.Runtime, "gone");
        var door = rig.Tile(HazardVisuals.DoorPath, new Door(), new Vector3(0f, 0f, -8f));
        var button = NewButton(rig, Vector3.Zero);
        // The working link comes last, so the door opens only if the null, destroyed and
        // unswitchable entries before it are passed over without ending the loop.
        button.switchConnectedTiles = [null!, gone, floor, door.SceneObject];
        rig.Runtime.Destroy(gone);
        rig.Host.Step();

        button.SwitchOn();

        Assert.True(button.SwitchedOn);
        Assert.True(door.DoorOpened);
    }

    /// <summary>
    /// The two tiles treat a missing part differently. A button without its plate stays off and
    /// does not reach its links, which is why the door is still shut after the press. A door
    /// without its leaf does open when switched directly, with nothing to move.
    /// </summary>
    [Fact]
    public void Parts_missing_from_a_visual_leave_a_button_unswitchable_and_a_door_open_without_moving()
    {
        var rig = new HazardRig();
        rig.Runtime.Templates.Register("TestTiles/Bare", r => new SceneObject(r, "Bare"));
        var door = rig.Tile("TestTiles/Bare", new Door());
        var button = rig.Tile("TestTiles/Bare", new ButtonTile { switchConnectedTiles = [door.SceneObject] });
        rig.Host.Step();

        button.SwitchOn();
        Assert.False(button.SwitchedOn);
        Assert.False(door.DoorOpened);

        door.SwitchOn();
        Assert.True(door.DoorOpened);
        Assert.Null(door.DoorPart);
    }

    [Fact]
    public void A_visual_handed_back_to_the_pool_mid_opening_returns_closed_and_unpressed_for_its_next_tile()
    {
        var rig = new HazardRig();
        var door = rig.Tile(HazardVisuals.DoorPath, new Door(), new Vector3(0f, 0f, -8f));
        var button = NewButton(rig, Vector3.Zero);
        button.switchConnectedTiles = [door.SceneObject];
        rig.Host.Step();
        button.SwitchOn();
        // Three frames leave the door part way down, the state most likely to leak into the pool.
        rig.Host.Step(3);
        var doorVisual = door.myPrefab!;
        var buttonVisual = button.myPrefab!;

        // As the board clears: visuals back to the pool, then the tiles go with their pattern.
        rig.Pool.ReleaseObject(doorVisual);
        rig.Pool.ReleaseObject(buttonVisual);
        rig.Runtime.Destroy(door.SceneObject);
        rig.Runtime.Destroy(button.SceneObject);
        rig.Host.Step(2);

        Assert.Equal(2f, doorVisual.Transform.Find("Door")!.LocalPosition.Y);
        Assert.Same(HazardVisuals.ButtonOff, buttonVisual.Transform.Find("Button")!.SceneObject.GetComponent<MeshRenderer>()!.Material);

        var next = NewButton(rig, new Vector3(20f, 0f, 0f));
        Assert.Same(buttonVisual, next.myPrefab);
        Assert.False(next.SwitchedOn);
        // The reused plate must point at its new tile, or a landing would be reported to the
        // destroyed one.
        Assert.Same(next.SceneObject, next.ButtonGround!.levelTile);
    }

    [Fact]
    public void A_shut_doors_glowing_top_dims_once_it_opens_and_is_bright_again_on_its_next_tile()
    {
        var rig = new HazardRig(models: true);
        var door = rig.Tile(HazardVisuals.DoorPath, new Door());
        // Held across the whole test. This works only because the next door gets the same visual,
        // which is asserted before the tint is read again.
        var leaf = door.DoorPart!.GetComponent<MeshRenderer>()!;
        rig.Host.Step();
        Assert.Equal(Engine.Color.White, leaf.Tint);

        door.SwitchOn();
        rig.Host.Step();
        Assert.Equal(DoorLook.OpenTint, leaf.Tint);

        var visual = door.myPrefab!;
        rig.Pool.ReleaseObject(visual);
        rig.Runtime.Destroy(door.SceneObject);
        rig.Host.Step();
        var next = rig.Tile(HazardVisuals.DoorPath, new Door());
        rig.Host.Step();
        Assert.Same(visual, next.myPrefab);
        Assert.Equal(Engine.Color.White, leaf.Tint);
    }

    /// <summary>
    /// A landing is found by casting one unit down from the character's ground point, so the plate
    /// needs both the ground layer to be hit and a levelTile link that leads back to the button.
    /// </summary>
    [Fact]
    public void The_plate_is_the_button_tiles_ground_cell_so_a_landing_character_finds_it()
    {
        var rig = new HazardRig();
        var button = NewButton(rig, Vector3.Zero);
        rig.Host.Step();

        var plate = button.Button!;
        Assert.Equal(Tags.ButtonTile, plate.Tag);
        Assert.Equal(Layers.Ground, plate.Layer);
        Assert.Same(button.SceneObject, button.ButtonGround!.levelTile);
        var feet = new Vector3(0f, 2f, 0f) + TileVisuals.CharacterGroundOffset;
        Assert.True(rig.Runtime.Physics.Linecast(feet, feet - Vector3.UnitY, Layers.GroundMask, out var hit));
        Assert.Same(plate, hit.Collider.SceneObject);
    }
}
