/*
 * Checks how a weapon stand rests and turns through its list of facings, and how the axe of a
 * chopping block keeps time with it. The stand tests build a bare stand by hand, while the axe
 * tests place whole tiles through the rig. Most of them watch inPosition or axeDown each frame and
 * record the times of changes, then compare those with fractions of the 2 s rest. The strike test
 * instead puts counting trigger volumes on nearby cells to see where the blow lands.
 */
using System.Numerics;
using Cryptstep.Content.Characters;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Physics;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;
using static XOLV.WeaponStand.Direction;

namespace Cryptstep.Game.Tests.Tiles;

public class WeaponStandTests
{
    /// <summary>
    /// One frame at 60 a second; the time ranges allow a few of these because changes are only
    /// noticed on whole frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly HazardRig _rig = new();

    private WeaponStand Stand(WeaponStand.Direction[] cycle, bool single = true, float phaseTime = 2f)
    {
        var o = new SceneObject(_rig.Runtime, "Stand");
        var part = new SceneObject(_rig.Runtime, "Part");
        part.Transform.SetParent(o.Transform, false);
        // The part is pitched by -90 degrees, which reads back as 270. Turning must change the yaw
        // and leave this pitch alone.
        part.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        var stand = o.AddComponent(new WeaponStand { phaseTime = phaseTime, standCycle = cycle, rotateInSingleDirection = single, stand = part });
        // Applies the first facing right away, so the part already points there before the first
        // frame.
        stand.UpdateStandDirection();
        return stand;
    }

    /// <summary>
    /// Angles read back in the range from 0 up to 360, so LEFT appears as 270 and not -90.
    /// </summary>
    private static float Yaw(SceneObject part) => part.Transform.LocalEulerAngles.Y;

    /// <summary>
    /// With a single direction the list wraps and each turn is positive, so going from RIGHT back
    /// to FRONT takes 270. Otherwise the stand walks the list to its end and back again: FRONT,
    /// BACK, LEFT, BACK, FRONT, BACK gives 180, 90, -90, -180, 180.
    /// </summary>
    public static TheoryData<WeaponStand.Direction[], bool, float[]> TurnSequences => new()
    {
        { [FRONT, RIGHT], true, [90f, 270f, 90f, 270f] },
        { [FRONT, RIGHT], false, [90f, -90f, 90f, -90f] },
        { [FRONT, BACK, LEFT], true, [180f, 90f, 90f, 180f, 90f] },
        { [FRONT, BACK, LEFT], false, [180f, 90f, -90f, -180f, 180f] },
    };

    [Theory]
    [MemberData(nameof(TurnSequences))]
    public void A_stand_rests_a_phase_then_turns_the_right_way_round_to_its_next_facing_a_quarter_turn_per_rotation_time(
        WeaponStand.Direction[] cycle, bool single, float[] turns)
    {
        var stand = Stand(cycle, single);
        Assert.Equal(0.3f, stand.rotationTime, 5);
        var seen = new List<float>();
        var turnStart = 0f;
        var restStart = 0f;
        var wasResting = true;
        // Far longer than the listed turns need, so the timing and facing checks inside also cover
        // later laps; only the opening turns are compared with the table.
        _rig.Watch(40f, t =>
        {
            if (wasResting && !stand.inPosition)
            {
                Assert.InRange(t - restStart, 2f, 2f + (2 * Frame));
                seen.Add(stand.RotateByYAngle);
                turnStart = t;
            }
            else if (!wasResting && stand.inPosition)
            {
                // Duration grows with the angle at 0.3 s for each quarter turn, so a turn of 270
                // takes 0.9 s. The absolute value covers negative turns.
                Assert.InRange(t - turnStart, (0.3f * MathF.Abs(seen[^1] / 90f)) - 1e-4f, (0.3f * MathF.Abs(seen[^1] / 90f)) + (2 * Frame));
                var facing = cycle[stand.StandCycleIndex];
                Assert.Equal(MathX.WrapDegrees(WeaponStand.YawOf(facing)), Yaw(stand.stand!), 2);
                Assert.Equal(270f, stand.stand!.Transform.LocalEulerAngles.X, 2);
                restStart = t;
            }

            wasResting = stand.inPosition;
        });

        Assert.Equal(turns, seen.Take(turns.Length));
    }

    [Fact]
    public void A_turn_is_linear_in_yaw_and_keeps_the_stand_pitched_flat()
    {
        var stand = Stand([FRONT, BACK]);
        _rig.Host.RunUntil(() => !stand.inPosition);

        // Half of a 0.6 s half turn.
        _rig.Host.RunFor(0.3f);
        // A half turn lasts 36 frames at 5 degrees each, so the midpoint of 90 is allowed one
        // frame of error either way.
        Assert.InRange(Yaw(stand.stand!), 85f, 95f);
        Assert.Equal(270f, stand.stand!.Transform.LocalEulerAngles.X, 2);
    }

    /// <summary>
    /// The phase timer still runs out with nowhere to turn. Because samples are taken every frame,
    /// exactly three breaks in 6.2 s means that each lasted a single frame.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_stand_with_fewer_than_two_facings_never_turns_and_leaves_its_rest_for_one_frame_a_phase(int entries)
    {
        var stand = Stand(entries == 1 ? [LEFT] : []);
        // With no facings the part gets a yaw of 33, which matches no facing, so any unwanted turn
        // would show.
        stand.stand!.Transform.LocalRotation = entries == 1 ? stand.stand.Transform.LocalRotation : MathX.Euler(0f, 33f, 0f);
        var before = stand.stand.Transform.LocalRotation;
        var breaks = new List<float>();
        _rig.Watch(6.2f, t =>
        {
            if (!stand.inPosition)
            {
                breaks.Add(t);
            }
        });

        Assert.Equal(3, breaks.Count);
        Assert.InRange(breaks[1] - breaks[0], 2f, 2f + (2 * Frame));
        Assert.Equal(before, stand.stand.Transform.LocalRotation);
        if (entries == 1)
        {
            Assert.Equal(270f, Yaw(stand.stand), 2);
        }
        else
        {
            // Applying the facing of an empty list must leave the rotation as it is.
            stand.UpdateStandDirection();
            Assert.Equal(33f, Yaw(stand.stand), 2);
        }
    }

    /// <summary>
    /// In a 2 s rest the axe falls at about 0.67 s and lifts at about 1.33 s, and the stand turns
    /// at 2 s. The quarter turn ends near 2.3 s, which puts the second chop near 2.96 s. A third
    /// would come after 5 s, outside the 4.7 s watch.
    /// </summary>
    [Fact]
    public void An_axe_chops_a_third_into_each_rest_with_its_sound_lifts_at_two_thirds_and_rests_again_after_the_turn()
    {
        var block = _rig.Tile(HazardVisuals.ChoppingBlockPath, new ChoppingBlock(), stand: new WeaponStand { standCycle = [FRONT, RIGHT], rotateInSingleDirection = false });
        var stand = block.SceneObject.GetComponent<WeaponStand>()!;
        Assert.Equal(0f, block.AxeHandle!.Transform.LocalEulerAngles.Y, 3);

        var downs = new List<float>();
        var ups = new List<float>();
        var turns = new List<float>();
        var wasDown = false;
        var wasResting = true;
        _rig.Watch(4.7f, t =>
        {
            if (block.axeDown != wasDown)
            {
                (block.axeDown ? downs : ups).Add(t);
            }

            if (wasResting && !stand.inPosition)
            {
                turns.Add(t);
            }

            wasDown = block.axeDown;
            wasResting = stand.inPosition;
        });

        // The first frame is the start-up, which counts no time: every time runs one frame late.
        Assert.Equal(2, downs.Count);
        Assert.InRange(downs[0], 0.66f, 0.66f + (2 * Frame));
        Assert.InRange(ups[0], 1.34f, 1.34f + (2 * Frame));
        Assert.InRange(turns[0], 2f, 2f + (2 * Frame));
        Assert.InRange(downs[1], 2.3f + 0.66f, 2.3f + 0.66f + (3 * Frame));
        Assert.Equal(2, _rig.Audio.PlayedNames().Count(n => n == "axe_swing"));
    }

    /// <summary>
    /// Starting down means starting 1 s into the 2 s rest. The lift at two thirds (1.33 s) is then
    /// only 0.33 s away and the turn 1 s away.
    /// </summary>
    [Fact]
    public void An_axe_set_down_starts_half_a_rest_ahead_lifts_after_a_third_of_a_second_and_turns_after_one()
    {
        var plain = _rig.Tile(HazardVisuals.ChoppingBlockPath, new ChoppingBlock(), new Vector3(-20f, 0f, 0f), new WeaponStand { standCycle = [FRONT, RIGHT] });
        var ahead = _rig.Tile(HazardVisuals.ChoppingBlockPath, new ChoppingBlock { axeDown = true }, stand: new WeaponStand { standCycle = [FRONT, RIGHT] });
        var stand = ahead.SceneObject.GetComponent<WeaponStand>()!;
        Assert.Equal(90f, ahead.AxeHandle!.Transform.LocalEulerAngles.Y, 3);

        var plainStand = plain.SceneObject.GetComponent<WeaponStand>()!;
        float? lifted = null;
        float? turned = null;
        float? plainTurned = null;
        _rig.Watch(2.1f, t =>
        {
            // Each variable stays null until its event and then keeps the time of the first frame
            // that showed it.
            lifted ??= ahead.axeDown ? null : t;
            turned ??= stand.inPosition ? null : t;
            plainTurned ??= plainStand.inPosition ? null : t;
        });

        Assert.InRange(lifted!.Value, 0.34f, 0.34f + (2 * Frame));
        Assert.InRange(turned!.Value, 1f, 1f + (2 * Frame));
        // The difference between two stands in the same run cancels the start-up frame, so it can
        // be checked to three decimals.
        Assert.Equal(1f, plainTurned!.Value - turned.Value, 3);
    }

    /// <summary>
    /// Cells are 4 units apart, and x and z give the neighbour being faced. For FRONT at (4, 0) the
    /// spared bodies stand behind at (-4, 0), to one side at (0, 4) and two cells ahead at (8, 0).
    /// </summary>
    [Theory]
    [InlineData(FRONT, 4f, 0f)]
    [InlineData(RIGHT, 0f, -4f)]
    [InlineData(BACK, -4f, 0f)]
    [InlineData(LEFT, 0f, 4f)]
    public void The_axe_comes_down_on_the_cell_it_faces_and_nowhere_else(WeaponStand.Direction facing, float x, float z)
    {
        _rig.Tile(HazardVisuals.ChoppingBlockPath, new ChoppingBlock(), stand: new WeaponStand { standCycle = [facing] });
        var struck = Body(new Vector3(x, 2f, z));
        var spared = new[] { Body(new Vector3(-x, 2f, -z)), Body(new Vector3(z, 2f, x)), Body(new Vector3(x * 2f, 2f, z * 2f)) };

        // The chop is due at about 0.67 s, so 0.6 s is just before it and 0.9 s just after, while
        // the axe is still down. One contact shows that the blow does not register twice.
        _rig.Host.RunFor(0.6f);
        Assert.Equal(0, struck.Count);
        _rig.Host.RunFor(0.3f);

        Assert.Equal(1, struck.Count);
        Assert.All(spared, s => Assert.Equal(0, s.Count));
    }

    /// <summary>
    /// Two incomplete tiles must still chop three times in 6.2 s: one has no stand to follow and so
    /// times itself, the other follows a turning stand but has no handle to swing.
    /// </summary>
    [Fact]
    public void An_axe_without_a_stand_chops_once_a_rest_on_its_own_clock_and_one_without_a_handle_keeps_its_rhythm()
    {
        var loose = _rig.Tile(HazardVisuals.ChoppingBlockPath, new ChoppingBlock());
        _rig.Runtime.Templates.Register("TestTiles/Post", r =>
        {
            var root = new SceneObject(r, "Post");
            new SceneObject(r, "AxeStand").Transform.SetParent(root.Transform, false);
            return root;
        });
        var bare = _rig.Tile("TestTiles/Post", new ChoppingBlock(), new Vector3(12f, 0f, 0f), new WeaponStand { standCycle = [FRONT, RIGHT] });

        var looseChops = 0;
        var bareChops = 0;
        var (looseWas, bareWas) = (false, false);
        _rig.Watch(6.2f, _ =>
        {
            // Only the change from up to down is counted, so an axe held down over many frames is
            // one chop.
            looseChops += loose.axeDown && !looseWas ? 1 : 0;
            bareChops += bare.axeDown && !bareWas ? 1 : 0;
            (looseWas, bareWas) = (loose.axeDown, bare.axeDown);
        });

        Assert.Equal(3, looseChops);
        Assert.Equal(3, bareChops);
        Assert.Null(bare.AxeHandle);
    }

    /// <summary>A character's trigger volume standing at <paramref name="feet"/>.</summary>
    private ContactCounter Body(Vector3 feet)
    {
        // The box uses the player's own collider centre and size, so the given position is that of
        // the feet and not the middle of the volume. The counter sits on the same object as the
        // collider in order to receive its contacts.
        var o = new SceneObject(_rig.Runtime, "Body") { Layer = Layers.Character };
        o.Transform.Position = feet;
        o.AddComponent(new BoxCollider { Center = CharacterTemplates.PlayerColliderCenter, Size = CharacterTemplates.PlayerColliderSize, IsTrigger = true });
        return o.AddComponent(new ContactCounter());
    }
}
