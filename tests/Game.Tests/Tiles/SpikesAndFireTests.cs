/*
 * Runs spike and fire tiles in a simulated game and checks when they change phase, how their parts
 * move, which sounds play and how their warnings appear. A test places tiles through the shared
 * rig, usually steps the host once so they start up, then either samples state each frame with
 * Watch or jumps ahead with RunFor. Spike sounds come from an AudioClipRepo reached through a
 * static instance, so a test that expects sound has to create a store first. The last two tests
 * cover the warnings, which must show before the danger without altering it.
 */
using System.Numerics;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;
using XOLV;

namespace Cryptstep.Game.Tests.Tiles;

public class SpikesAndFireTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so clocks, tiles and the log of
    /// played sounds start fresh here.
    /// </summary>
    private readonly HazardRig _rig = new();

    /// <summary>
    /// Throws on an unknown clip name, so a missing asset fails during set-up instead of looking
    /// like a tile that stayed silent.
    /// </summary>
    private AudioClip Clip(string name) => _rig.Runtime.Audio.Library!.TryGet(name, out var clip) ? clip : throw new InvalidOperationException(name);

    /// <summary>
    /// The two directions get different clips, which lets the played names reveal which way the
    /// spikes went.
    /// </summary>
    private AudioClipRepo NewStore(string name = "AudioClipRepo") =>
        new SceneObject(_rig.Runtime, name).AddComponent(new AudioClipRepo { spikeUp = Clip("spikes_up"), spikeDown = Clip("spikes_down") });

    private static float SpikeY(Spikes tile) => tile.Spike!.Transform.LocalPosition.Y;

    /// <summary>
    /// With the default heights of 0 and 2, a rise takes 2/15 s (about 0.13 s) and a fall 2/10 s
    /// (0.2 s). Movements begin near 2, 4 and 6 s, so a 6.4 s watch sees the third one finish and
    /// stops before a fourth.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Spikes_change_phase_every_phase_time_rising_at_15_and_sinking_at_10_units_a_second(bool startUp)
    {
        NewStore();
        var tile = _rig.Tile(HazardVisuals.SpikesPath, new Spikes { spikeUp = startUp });
        // Checked before any step: the starting height is already applied when the tile is placed.
        Assert.Equal(startUp ? 2f : 0f, SpikeY(tile));
        _rig.Host.Step();

        // Each movement: when it started, how long it took, and where it ended.
        var moves = new List<(float Start, float Took, float To)>();
        var last = SpikeY(tile);
        float? start = null;
        _rig.Watch(6.4f, t =>
        {
            var y = SpikeY(tile);
            // A movement opens on the first frame whose height differs from the frame before and
            // closes on the first frame that repeats it. Exact comparison works because a resting
            // part keeps the identical value.
            if (y != last && start is null)
            {
                start = t;
            }
            else if (y == last && start is { } s)
            {
                moves.Add((s, t - s, y));
                start = null;
            }

            last = y;
        });

        var frame = _rig.Host.FrameTime;
        Assert.Equal(3, moves.Count);
        for (var i = 0; i < 3; i++)
        {
            // Starting down gives rise, fall, rise; starting up gives the reverse.
            var rising = startUp ? i % 2 == 1 : i % 2 == 0;
            // For i = 1 the start must lie between one frame before 4 s and two frames after it.
            Assert.InRange(moves[i].Start, (2f * (i + 1)) - frame, (2f * (i + 1)) + (2 * frame));
            Assert.InRange(moves[i].Took, (rising ? 2f / 15f : 2f / 10f) - (1.5f * frame), (rising ? 2f / 15f : 2f / 10f) + (1.5f * frame));
            Assert.Equal(rising ? 2f : 0f, moves[i].To);
        }

        var expected = startUp ? new[] { "spikes_down", "spikes_up", "spikes_down" } : ["spikes_up", "spikes_down", "spikes_up"];
        Assert.Equal(expected, _rig.Audio.PlayedNames());
    }

    /// <summary>
    /// The height of 1.5 differs from the default 2, so a tile that ignored spikeUpY would be
    /// caught.
    /// </summary>
    [Fact]
    public void Spikes_set_up_show_at_their_up_height_from_the_first_frame()
    {
        var tile = _rig.Tile(HazardVisuals.SpikesPath, new Spikes { spikeUp = true, spikeUpY = 1.5f });
        Assert.Equal(1.5f, SpikeY(tile));
        _rig.Host.Step();
        Assert.Equal(1.5f, SpikeY(tile));
    }

    /// <summary>
    /// The phase is a timer of its own and does not depend on travel: flips at 2, 4 and 6 s fall
    /// inside the 6.1 s watch, and each one plays a sound although the height stays at 1.
    /// </summary>
    [Fact]
    public void Spikes_with_equal_heights_flip_and_sound_each_phase_but_never_move()
    {
        NewStore();
        var tile = _rig.Tile(HazardVisuals.SpikesPath, new Spikes { spikeUpY = 1f, spikeDownY = 1f });
        _rig.Host.Step();
        var flips = 0;
        var was = tile.spikeUp;
        _rig.Watch(6.1f, _ =>
        {
            Assert.Equal(1f, SpikeY(tile));
            flips += tile.spikeUp != was ? 1 : 0;
            was = tile.spikeUp;
        });

        Assert.Equal(3, flips);
        Assert.Equal(3, _rig.Audio.PlayedNames().Count);
    }

    /// <summary>
    /// With a phase of 1.5 s the flame changes at 1.5, 3 and 4.5 s, all inside the 4.6 s watch.
    /// Even-numbered changes go to the opposite of the starting state and odd ones return to it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fire_tile_shows_and_hides_its_flame_every_phase_time_from_its_starting_phase(bool startOn)
    {
        var tile = _rig.Tile(HazardVisuals.FirePath, new FireTile { fireOn = startOn, phaseTime = 1.5f });
        Assert.Equal(startOn, tile.Fire!.ActiveSelf);
        _rig.Host.Step();
        var changes = new List<(float, bool)>();
        var was = tile.Fire.ActiveSelf;
        _rig.Watch(4.6f, t =>
        {
            Assert.Equal(tile.fireOn, tile.Fire.ActiveSelf);
            if (tile.Fire.ActiveSelf != was)
            {
                changes.Add((t, tile.Fire.ActiveSelf));
            }

            was = tile.Fire.ActiveSelf;
        });

        Assert.Equal(3, changes.Count);
        for (var i = 0; i < 3; i++)
        {
            Assert.InRange(changes[i].Item1, (1.5f * (i + 1)) - 0.02f, (1.5f * (i + 1)) + 0.02f);
            Assert.Equal(i % 2 == 0 ? !startOn : startOn, changes[i].Item2);
        }

        Assert.Empty(_rig.Audio.PlayedNames());
    }

    /// <summary>
    /// The two tiles resolve duplicate names differently: spikes take the last match (child 2) and
    /// fire the first (child 1). The unused twins must keep their state, so child 0 stays at height
    /// 0 and child 3 stays active.
    /// </summary>
    [Fact]
    public void With_two_parts_of_a_name_the_later_spike_block_moves_and_the_first_flame_is_switched()
    {
        _rig.Runtime.Templates.Register("TestTiles/Twins", r =>
        {
            var root = new SceneObject(r, "Twins");
            foreach (var name in new[] { "Spikes", "Fire", "Spikes", "Fire" })
            {
                new SceneObject(r, name).Transform.SetParent(root.Transform, false);
            }

            return root;
        });
        var spikes = _rig.Tile("TestTiles/Twins", new Spikes { spikeUp = true });
        var fire = _rig.Tile("TestTiles/Twins", new FireTile { fireOn = false }, new Vector3(8f, 0f, 0f));

        Assert.Same(spikes.myPrefab!.Transform.GetChild(2).SceneObject, spikes.Spike);
        Assert.Equal(0f, spikes.myPrefab.Transform.GetChild(0).LocalPosition.Y);
        Assert.Same(fire.myPrefab!.Transform.GetChild(1).SceneObject, fire.Fire);
        Assert.True(fire.myPrefab.Transform.GetChild(3).SceneObject.ActiveSelf);
        Assert.False(fire.Fire!.ActiveSelf);
    }

    [Fact]
    public void Without_their_parts_spikes_and_fire_keep_their_rhythm_and_without_a_store_spikes_are_silent()
    {
        _rig.Runtime.Templates.Register("TestTiles/Bare", r => new SceneObject(r, "Bare"));
        var spikes = _rig.Tile("TestTiles/Bare", new Spikes());
        var fire = _rig.Tile("TestTiles/Bare", new FireTile(), new Vector3(8f, 0f, 0f));
        var sounding = _rig.Tile(HazardVisuals.SpikesPath, new Spikes(), new Vector3(16f, 0f, 0f));
        _rig.Host.Step();

        // Just past the default 2 s phase, so each tile has flipped exactly once.
        _rig.Host.RunFor(2.05f);

        Assert.True(spikes.spikeUp);
        Assert.True(fire.fireOn);
        Assert.True(sounding.spikeUp);
        Assert.Empty(_rig.Audio.PlayedNames());
    }

    [Fact]
    public void The_first_sound_store_stays_a_later_one_removes_itself_and_a_gone_store_leaves_the_next_to_register()
    {
        var first = NewStore("First");
        // Its clips are both "shoot", so a wrong takeover would show in the played names as well
        // as in the instance.
        var later = new SceneObject(_rig.Runtime, "Later").AddComponent(new AudioClipRepo { spikeUp = Clip("shoot"), spikeDown = Clip("shoot") });
        var tile = _rig.Tile(HazardVisuals.SpikesPath, new Spikes());
        _rig.Host.Step();
        Assert.Same(first, AudioClipRepo.instance);
        Assert.False(later.SceneObject.Exists());

        _rig.Host.RunFor(2.05f);
        Assert.Equal(["spikes_up"], _rig.Audio.PlayedNames());

        // The tile sinks at 4 s with no store present. It must pass that phase silently and keep
        // its timer, so that the rise at 6 s sounds again once the next store has registered.
        _rig.Runtime.Destroy(first.SceneObject);
        _rig.Host.RunFor(2f);
        Assert.Single(_rig.Audio.PlayedNames());
        Assert.Null(AudioClipRepo.Live);

        var next = NewStore("Next");
        Assert.Same(next, AudioClipRepo.instance);
        _rig.Host.RunFor(2f);
        Assert.Equal(["spikes_up", "spikes_up"], _rig.Audio.PlayedNames());
        Assert.True(tile.spikeUp);
    }

    /// <summary>
    /// The tell moves only the mesh beneath the spike part. At 1.4 s it is flat, at 1.9 s it peeks,
    /// and the part's own height is still 0 because the real rise comes at 2 s.
    /// </summary>
    [Fact]
    public void The_spike_tell_peeks_the_tips_before_a_rise_while_the_harm_box_keeps_the_tiles_timing()
    {
        var tile = _rig.Tile(HazardVisuals.SpikesPath, new Spikes());
        var mesh = tile.Spike!.Transform.Find(SpikeWarning.MeshName)!;
        var box = tile.Spike.GetComponent<BoxCollider>()!;
        _rig.Host.Step();

        _rig.Host.RunFor(1.4f);
        Assert.Equal(0f, mesh.LocalPosition.Y);
        _rig.Host.RunFor(0.5f);
        Assert.InRange(mesh.LocalPosition.Y, 0.15f, SpikeWarning.PeekHeight);
        Assert.Equal(0f, SpikeY(tile));
        Assert.True(box.IsTrigger);

        // Up, and on the way down, no tell.
        _rig.Host.RunFor(1.9f);
        // Now at 3.8 s, shortly before the fall at 4 s, where a tell would wrongly announce a
        // rise.
        Assert.Equal(0f, mesh.LocalPosition.Y);
    }

    /// <summary>
    /// Samples at 1.2, 1.8 and 2.1 s bracket the ignition at 2 s: pilot off, pilot on, then pilot
    /// off with the real flame burning.
    /// </summary>
    [Fact]
    public void The_pilot_flame_shows_only_just_before_the_jet_and_harms_nobody()
    {
        var tile = _rig.Tile(HazardVisuals.FirePath, new FireTile());
        var pilot = tile.myPrefab!.Transform.Find(FireWarning.PilotName)!.SceneObject;
        _rig.Host.Step();

        _rig.Host.RunFor(1.2f);
        Assert.False(pilot.ActiveSelf);
        _rig.Host.RunFor(0.6f);
        Assert.True(pilot.ActiveSelf);
        // Inactive children are searched too, since a collider hidden there could start to harm
        // once it was enabled.
        Assert.Empty(pilot.GetComponentsInChildren<Collider>(includeInactive: true));
        _rig.Host.RunFor(0.3f);
        Assert.False(pilot.ActiveSelf);
        Assert.True(tile.Fire!.ActiveSelf);
    }
}
