/*
 * Builds renderers around a one-triangle mesh and checks what they share and what they own.
 * Reading Mesh gives a renderer its own copy, while DrawnMesh shows what it currently draws
 * without making one. Materials follow the same idea for Tint. The last test follows renderers
 * through the runtime's registry, where a destroyed one leaves once a frame has run.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;

namespace Cryptstep.Engine.Tests.Rendering;

public class MeshRendererTests
{
    private readonly Runtime _runtime = new();

    private static Mesh Triangle(Color color) => new(
        "tri",
        [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
        [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        [color, color, color],
        [0, 1, 2]);

    /// <summary>
    /// The mesh is assigned as SharedMesh, so several renderers can hold one instance until one of
    /// them asks for Mesh.
    /// </summary>
    private MeshRenderer MakeRenderer(string name, Mesh shared, Material? material = null) =>
        new SceneObject(_runtime, name).AddComponent(new MeshRenderer { SharedMesh = shared, Material = material ?? Material.Default });

    [Fact]
    public void Writing_one_objects_mesh_colours_leaves_the_shared_mesh_and_other_objects_alone()
    {
        var shared = Triangle(Color.Blue);
        var first = MakeRenderer("First", shared);
        var second = MakeRenderer("Second", shared);
        // Checked before Mesh is first read, since that read is what makes the copy.
        Assert.Same(shared, first.DrawnMesh);

        var own = first.Mesh!;
        // The second read must return the same copy, otherwise colours written through an earlier
        // reference would be lost.
        Assert.Same(own, first.Mesh);
        Assert.NotSame(shared, own);
        own.SetColors([Color.Red, Color.Red, Color.Red]);

        Assert.Same(own, first.DrawnMesh);
        Assert.Equal(Color.Red, first.DrawnMesh!.Colors[0]);
        Assert.Equal(Color.Blue, shared.Colors[0]);
        Assert.Same(shared, second.DrawnMesh);
        // Second never read Mesh, so it still draws the shared instance.
        Assert.False(second.HasOwnMesh);

        first.SharedMesh = Triangle(Color.Green); // a new model drops the old copy
        Assert.False(first.HasOwnMesh);
        Assert.Equal(Color.Green, first.DrawnMesh!.Colors[0]);
    }

    [Fact]
    public void The_damage_flash_swaps_to_plain_white_and_back_and_a_tint_never_changes_a_shared_material()
    {
        var stone = new Material("Stone", new Color(0.5f, 0.5f, 0.5f));
        var part = MakeRenderer("Body", Triangle(Color.Blue), stone);
        var other = MakeRenderer("Other", Triangle(Color.Blue), stone);

        part.Material = Material.White;
        Assert.False(part.Material.UseVertexColors);
        Assert.False(part.Material.Lit);
        Assert.Equal(Color.White, part.Material.Color);
        part.Material = stone;
        Assert.Same(stone, part.Material);

        part.Tint = Color.Red;
        Assert.Equal(Color.Red, part.Tint);
        // Setting the tint makes Material return another instance, which is why stone keeps its
        // grey and Other is unaffected.
        Assert.NotSame(stone, part.Material);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), stone.Color);
        Assert.Same(stone, other.Material);

        // White is one instance for everybody, so a write to it is refused instead of recolouring
        // all its users.
        Assert.Throws<InvalidOperationException>(() => Material.White.Color = Color.Red);
        Assert.Throws<ArgumentException>(() => part.Materials = []);
    }

    [Fact]
    public void Renderers_join_the_registry_when_added_and_leave_it_when_destroyed()
    {
        var visible = MakeRenderer("Visible", Triangle(Color.Blue));
        var hidden = MakeRenderer("Hidden", Triangle(Color.Blue));
        hidden.SceneObject.SetActive(false);
        var off = MakeRenderer("Off", Triangle(Color.Blue));
        off.Enabled = false;

        var all = MeshRenderer.All(_runtime);
        // Inactive and disabled renderers stay registered. Being drawn is a separate question,
        // answered by IsVisible.
        Assert.Equal(3, all.Count);
        Assert.True(visible.IsVisible);
        Assert.False(hidden.IsVisible);
        Assert.False(off.IsVisible);

        var version = RenderRegistry.Of(_runtime).Version;
        _runtime.Destroy(visible.SceneObject);
        _runtime.Frame(0.1f);
        // The list fetched before the destroy has shrunk by itself, so All hands out a live view
        // and a caller must not treat it as a snapshot.
        Assert.Equal(2, all.Count);
        Assert.DoesNotContain(visible, all);
        // A changed version tells holders of cached data that the set of renderers is different.
        Assert.NotEqual(version, RenderRegistry.Of(_runtime).Version);
    }
}
