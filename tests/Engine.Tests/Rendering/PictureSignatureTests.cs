/*
 * Builds a small world with a camera, a tile under a parent and a label on a canvas, then compares
 * fingerprints taken before and after a change. Sign computes one from the current state without
 * running a frame, so a test decides exactly where frames fall between a change and a reading.
 * Apply turns a name from Changes into the change itself. The particle and panel tests add their
 * own objects to the same world.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Effects;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.UI;

namespace Cryptstep.Engine.Tests.Rendering;

/// <summary>
/// The window skips drawing a frame whose fingerprint equals the last drawn one, so every change a player
/// could see must change it in the very next frame, and a still scene must keep it.
/// </summary>
public class PictureSignatureTests
{
    private readonly Runtime _runtime = new();
    /// <summary>
    /// Refilled by each Sign call and left filled afterwards, so a test can inspect the draw list
    /// behind the latest fingerprint.
    /// </summary>
    private readonly List<UiDrawItem> _ui = [];
    private readonly SceneObject _camera;
    private readonly SceneObject _parent;
    private readonly MeshRenderer _renderer;
    /// <summary>
    /// Kept in a field so that Apply can recolour the material itself, leaving the renderer
    /// untouched.
    /// </summary>
    private readonly Material _material = new("Tinted", Color.White);
    private readonly Label _label;
    private readonly SceneObject _canvas;

    public PictureSignatureTests()
    {
        _camera = new SceneObject(_runtime, "Camera");
        _camera.AddComponent(new Camera { IsMain = true });
        _camera.Transform.Position = new Vector3(0f, 0f, -10f);

        _parent = new SceneObject(_runtime, "Board");
        var model = new SceneObject(_runtime, "Tile");
        // The tile hangs under Board, which lets "parent moved" and "object deactivated" reach it
        // through its ancestor.
        model.Transform.SetParent(_parent.Transform, false);
        _renderer = model.AddComponent(new MeshRenderer { SharedMesh = Triangle(), Material = _material });

        _canvas = new SceneObject(_runtime, "UI");
        _canvas.AddComponent(new Canvas());
        var text = new SceneObject(_runtime, "Score");
        text.Transform.SetParent(_canvas.Transform, false);
        text.AddComponent(new UiRect { Size = new Vector2(200f, 50f) });
        _label = text.AddComponent(new Label { Text = "0" });
        // One frame runs before any test reads a fingerprint, so the first reading is not taken
        // from a world that has never had a frame.
        _runtime.Frame(1f / 60f);
    }

    /// <summary>
    /// Each name becomes a test case with its own freshly built world. A new name needs a matching
    /// case in Apply.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "label text", "label colour", "model moved", "parent moved", "model turned", "material tint", "material swapped",
        "mesh colours written", "renderer disabled", "object deactivated", "camera moved", "camera zoomed", "screen resized", "model added",
    ];

    private static Mesh Triangle() => new(
        "tri",
        [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
        [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        [Color.White, Color.White, Color.White],
        [0, 1, 2]);

    /// <summary>
    /// The order matters: the list is collected, Cull works on it for the current screen size, and
    /// the fingerprint is then taken from that same list together with Cull's result.
    /// </summary>
    private long Sign()
    {
        _ui.Clear();
        _runtime.Ui.CollectDrawList(_ui);
        var hidden = UiOcclusion.Cull(_ui, _runtime.Screen.Width, _runtime.Screen.Height);
        return PictureSignature.Of(_runtime, _ui, hidden);
    }

    private void Apply(string change)
    {
        switch (change)
        {
            case "label text": _label.Text = "5"; break;
            case "label colour": _label.Color = Color.Red; break;
            case "model moved": _renderer.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f); break;
            case "parent moved": _parent.Transform.LocalPosition = new Vector3(0f, 0f, 4f); break;
            case "model turned": _renderer.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f); break;
            case "material tint": _material.Color = new Color(1f, 0.5f, 0.5f); break;
            case "material swapped": _renderer.Material = Material.White; break;
            // Reading Mesh first gives the renderer its own copy, so this covers both the swap of
            // mesh and the new colours.
            case "mesh colours written": _renderer.Mesh!.SetColors([Color.Red, Color.Red, Color.Red]); break;
            case "renderer disabled": _renderer.Enabled = false; break;
            case "object deactivated": _parent.SetActive(false); break;
            case "camera moved": _camera.Transform.Position = new Vector3(0f, 1f, -10f); break;
            case "camera zoomed": _camera.GetComponent<Camera>()!.FieldOfView = 40f; break;
            case "screen resized": _runtime.Screen.Resize(800, 600); break;
            case "model added": new SceneObject(_runtime, "Pot").AddComponent(new MeshRenderer { SharedMesh = Triangle() }); break;
            // A name without a case fails loudly here, where it would otherwise look like a change
            // the fingerprint missed.
            default: throw new ArgumentException(change);
        }
    }

    [Fact]
    public void A_still_scene_keeps_its_fingerprint_frame_after_frame()
    {
        var first = Sign();
        for (var i = 0; i < 5; i++)
        {
            _runtime.Frame(1f / 60f);
            Assert.Equal(first, Sign());
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_visible_change_shows_in_the_next_frames_fingerprint_and_then_holds_still(string change)
    {
        // A change made mid-frame by game code, after the frame before was fingerprinted (and so read clean).
        var before = Sign();
        _runtime.Frame(1f / 60f);
        Apply(change);

        // No frame runs between Apply and this reading, so the change must be visible from the
        // state alone.
        var after = Sign();
        Assert.NotEqual(before, after);
        // A further frame without changes must give the same value, or the window would go on
        // redrawing a still picture.
        _runtime.Frame(1f / 60f);
        Assert.Equal(after, Sign());
    }

    [Fact]
    public void Living_particles_change_every_frame_and_a_finished_effect_lets_the_picture_rest()
    {
        // The particles live 0.1 s. One frame here and three in the loop make about 0.067 s, so
        // they are still alive at each reading.
        var effect = new SceneObject(_runtime, "Dust").AddComponent(new ParticleEffect { Burst = 4, StartLifetime = 0.1f, Duration = 0.1f });
        _runtime.Frame(1f / 60f);
        var seen = new HashSet<long>();
        for (var i = 0; i < 3; i++)
        {
            _runtime.Frame(1f / 60f);
            Assert.True(effect.ParticleCount > 0);
            // Add returns false for a value already in the set, so this fails if two frames share
            // a fingerprint.
            Assert.True(seen.Add(Sign()));
        }

        // Thirty frames are 0.5 s, well beyond the 0.1 s of duration plus 0.1 s of lifetime.
        for (var i = 0; i < 30; i++)
        {
            _runtime.Frame(1f / 60f);
        }

        Assert.Equal(0, effect.ParticleCount);
        var rested = Sign();
        _runtime.Frame(1f / 60f);
        Assert.Equal(rested, Sign());
    }

    [Fact]
    public void Changes_under_an_opaque_full_screen_panel_do_not_count_and_the_world_is_hidden()
    {
        var panel = new SceneObject(_runtime, "Menu");
        panel.Transform.SetParent(_canvas.Transform, false);
        // The panel is far larger than the screen and black, so nothing behind it can be seen.
        panel.AddComponent(new UiRect { Size = new Vector2(4000f, 4000f) });
        panel.AddComponent(new Image { Color = Color.Black });
        _runtime.Frame(1f / 60f);
        var covered = Sign();

        // Both the label and the tile change, so interface and world are each shown to be ignored
        // behind the panel.
        _label.Text = "99";
        _parent.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        _runtime.Frame(1f / 60f);

        Assert.Equal(covered, Sign());
        // The list comes from the Sign call just above, and the covered label is no longer in it.
        Assert.Single(_ui);
        Assert.Same(panel, _ui[0].Source);
    }
}
