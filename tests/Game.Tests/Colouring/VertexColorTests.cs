/*
 * Exercises recolouring by vertex colour: the palette a VertexColor component reads from its mesh,
 * the boss and colour-blind shifts built on such recolouring, and the way back from them. Model
 * makes a quad with four vertex colours, a renderer and a VertexColor on one object. Nothing
 * happens until the host steps: the first frame reads the palette, and later frames compare it and
 * rewrite the renderer's own mesh. The shared mesh must keep its colours throughout, as other
 * renderers may draw from it.
 */
using System.Numerics;
using Cryptstep.Colouring;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Rendering;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.Colouring;

public class VertexColorTests
{
    private static readonly Color Red = Color.Red;
    private static readonly Color Blue = Color.Blue;
    private static readonly Color Green = Color.Green;

    /// <summary>
    /// Four vertices coloured red, red, blue, red give a palette of two entries, red at index 0 and
    /// blue at index 1. The other cases rely on these indices.
    /// </summary>
    [Fact]
    public void The_palette_is_each_distinct_colour_once_in_order_of_first_appearance()
    {
        var (host, palette, _) = Model(Red, Red, Blue, Red);
        host.Step();

        Assert.Equal([Red, Blue], palette.vertexColors);
    }

    [Fact]
    public void A_palette_change_recolours_the_vertices_of_that_colour_next_frame_logged_once_and_the_shared_mesh_keeps_its_colours()
    {
        var (host, palette, renderer) = Model(Red, Red, Blue, Red);
        host.Step();

        palette.vertexColors[0] = Green;
        // Three frames and not one, so that a change which was applied again on each frame would
        // show up as more than one log line.
        host.Step(3);

        // Entry 0 stood for the red vertices 0, 1 and 3, so these turn green and the blue vertex 2
        // is left alone.
        Assert.Equal([Green, Green, Blue, Green], renderer.Mesh!.Colors.ToArray());
        Assert.Equal([Red, Red, Blue, Red], renderer.SharedMesh!.Colors.ToArray());
        Assert.Equal(1, host.Runtime.Log.Entries.Count(e => e.Text == "Modify colors"));
    }

    [Fact]
    public void An_alpha_change_alone_waits_for_the_next_change_of_a_colour()
    {
        var (host, palette, renderer) = Model(Red, Red, Blue, Red);
        host.Step();

        var seeThrough = Blue with { A = 0.5f };
        palette.vertexColors[1] = seeThrough;
        host.Step(2);
        // Vertex 2 is the only blue one. Changing just the alpha of its palette entry doesn't
        // count as a change, so the mesh isn't rewritten.
        Assert.Equal(Blue, renderer.Mesh!.Colors[2]);
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Text == "Modify colors");

        palette.vertexColors[0] = Green;
        host.Step();
        // The red entry's change rewrites all vertices from the palette, and the alpha that was
        // waiting in entry 1 goes along with it.
        Assert.Equal([Green, Green, seeThrough, Green], renderer.Mesh.Colors.ToArray());
    }

    [Fact]
    public void A_refresh_reads_the_palette_again_merging_entries_that_have_become_equal()
    {
        var (host, palette, _) = Model(Red, Red, Blue, Red);
        host.Step();
        palette.vertexColors[0] = Blue;
        host.Step();
        // Recolouring leaves the palette's length alone, so two entries may hold the same colour
        // until a refresh is asked for.
        Assert.Equal([Blue, Blue], palette.vertexColors);

        palette.refreshVertexColors = true;
        host.Step();

        Assert.Equal([Blue], palette.vertexColors);
        // The flag is a one-time request: the component clears it once the palette has been read
        // again.
        Assert.False(palette.refreshVertexColors);
    }

    [Fact]
    public void A_boss_variant_recolours_its_own_copy_of_the_model_and_a_shift_back_restores_it()
    {
        var gold = Color.FromBytes(0xFF, 0xD9, 0x5C);
        var grey = Color.FromBytes(0x80, 0x80, 0x80);
        var (host, _, renderer) = Model(gold, grey, gold, grey);
        // A second renderer on the same shared mesh stands for another enemy of the same model,
        // which must not change with the boss.
        var other = new SceneObject(host.Runtime, "Other").AddComponent(new MeshRenderer { SharedMesh = renderer.SharedMesh });

        BossVariant.Apply(renderer.SceneObject);
        host.Step(3);
        var boss = renderer.Mesh!.Colors.ToArray();
        Assert.NotEqual(gold, boss[0]);
        Assert.NotEqual(grey, boss[1]);
        // Vertices that began with the same colour must end with the same colour, or the model's
        // parts would become patchy.
        Assert.Equal(boss[0], boss[2]);
        Assert.False(other.HasOwnMesh);

        PaletteShift.ApplyTo(renderer.SceneObject, PaletteShiftMode.None);
        host.Step(3);
        // The comparison is exact, so the way back has to start from the unshifted colours;
        // undoing the shift by calculation could leave rounding errors.
        Assert.Equal([gold, grey, gold, grey], renderer.Mesh.Colors.ToArray());
    }

    /// <summary>
    /// The hazard is recognised by the tag on its own object, the goal by the tagged cell below its
    /// look. The goal's gold starts with red at 255 and blue at 67, so blue can only exceed red
    /// once the shift has been applied.
    /// </summary>
    [Fact]
    public void The_colour_blind_setting_turns_the_goal_blue_and_the_hazards_vermilion_and_back_when_it_is_switched_off()
    {
        var gold = Color.FromBytes(0xFF, 0xC2, 0x43);
        var ember = Color.FromBytes(0xE0, 0x70, 0x1C);
        var stone = Color.FromBytes(0xBB, 0xA4, 0x85);
        var (host, _, flame) = Model(ember, stone, ember, stone);
        flame.SceneObject.Tag = Tags.DungeonWeapon;
        var goal = Goal(host.Runtime, gold);
        new SceneObject(host.Runtime, "HazardPalette").AddComponent(new HazardPalette());
        host.Step();

        ColourSettings.Of(host.Runtime).ColourBlindSafe = true;
        host.Step(3);
        var goalColour = goal.Mesh!.Colors[0];
        Assert.True(goalColour.B > goalColour.R, $"goal {goalColour}");
        var flameColour = flame.Mesh!.Colors[0];
        Assert.True(flameColour.R > 2f * flameColour.B, $"flame {flameColour}");
        // Stone shares a mesh with the ember colour but isn't a hazard colour, so it must come
        // through untouched.
        Assert.Equal(stone, flame.Mesh.Colors[1]);

        ColourSettings.Of(host.Runtime).ColourBlindSafe = false;
        host.Step(3);
        Assert.Equal(gold, goal.Mesh.Colors[0]);
        Assert.Equal(ember, flame.Mesh.Colors[0]);
    }

    /// <summary>
    /// Expects exactly four colours, one for each vertex of the quad. No frame has run when it
    /// returns, so the palette is still unread and callers step the host first.
    /// </summary>
    private static (HeadlessHost Host, VertexColor Palette, MeshRenderer Renderer) Model(params Color[] colours)
    {
        var host = TestWorld.Host();
        var o = new SceneObject(host.Runtime, "Model");
        var renderer = o.AddComponent(new MeshRenderer { SharedMesh = Quad(colours) });
        var palette = o.AddComponent(new VertexColor());
        return (host, palette, renderer);
    }

    /// <summary>A goal's look: the model part, with the ground cell tagged "Goal" beside it.</summary>
    private static MeshRenderer Goal(Runtime runtime, Color colour)
    {
        var look = new SceneObject(runtime, "Goal");
        var renderer = look.AddComponent(new MeshRenderer { SharedMesh = Quad(colour, colour, colour, colour) });
        // The tag sits on the child and the renderer on the parent, so the goal's look has to be
        // found by way of the cell.
        var cell = new SceneObject(runtime, "Cell") { Tag = Tags.Goal };
        cell.Transform.SetParent(look.Transform, false);
        return renderer;
    }

    /// <summary>
    /// Two triangles share the edge from vertex 0 to vertex 2. Only the colours matter to these
    /// tests; the shape just has to be a valid mesh.
    /// </summary>
    private static Mesh Quad(params Color[] colours) =>
        new("quad", [Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], colours, [0, 1, 2, 0, 2, 3]);
}
