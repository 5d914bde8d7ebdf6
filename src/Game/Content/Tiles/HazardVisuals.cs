using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.Voxels;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Content.Tiles;

/// <summary>
/// The visual templates of the hazard and switch tiles, built from their voxel models with the parts their tile
/// classes bind by name. Every part a tile moves, turns or tints draws unmerged (not static); stands and swinging
/// parts are lit from their normals, so their light stays put while they turn.
/// <para>
/// The stand models are made upright in their FRONT facing, but the tiles pitch a stand part −90° and turn only
/// its yaw: each turning part ("AxeStand", "AxeHandle", "Shooter_Stand", "Shooter_Barrel") is an empty pivot with
/// its mesh on a child pitched +90°, which undoes the stand's pitch so the model shows upright. In the stand's
/// space the world's up is +z, so the axle and the muzzle sit at +z of the stand part.
/// </para>
/// <para>
/// Hazard colliders are triggers tagged "DungeonWeapon", sized so that they reach a character on the struck cell
/// and stay clear of one standing beside it: the spike block only while raised, the flame only while shown, the
/// axe's head only when it is down on the cell it faces. A shooter's own colliders are tagged "Shooter".
/// </para>
/// </summary>
public static class HazardVisuals
{
    public const string ButtonPath = "Tiles/Button";
    public const string DoorPath = "Tiles/Door";
    public const string ChoppingBlockPath = "Tiles/ChoppingBlock";
    public const string ShooterPath = "Tiles/Shooter";
    public const string SpikesPath = "Tiles/Spikes";
    public const string FirePath = "Tiles/Fire";

    /// <summary>The pivot child that undoes a stand's −90° pitch, so an upright model shows upright.</summary>
    public const string UprightName = "Upright";

    /// <summary>The axe blade's harm box on the handle's upright mesh: the head, from 2 to 4.2 above the axle, edge towards +x.</summary>
    public static readonly Vector3 BladeCenter = new(0.75f, 3.1f, 0f);

    public static readonly Vector3 BladeSize = new(3f, 2.2f, 1.2f);

    /// <summary>The spike block's harm box in its own space: y 0.4 to 1.9, so lowered (tips at the floor) it stays under a standing character's feet.</summary>
    public static readonly Vector3 SpikeCenter = new(0f, 1.15f, 0f);

    public static readonly Vector3 SpikeSize = new(3f, 1.5f, 3f);

    /// <summary>The flame's harm box in its own space (it stands on the floor top): 0.3 to 3.5 up.</summary>
    public static readonly Vector3 FlameCenter = new(0f, 1.9f, 0f);

    public static readonly Vector3 FlameSize = new(2.4f, 3.2f, 2.4f);

    /// <summary>The closed door's blocking box in the door part's space: the leaf between the pillars, 2 tall.</summary>
    public static readonly Vector3 DoorLeafCenter = new(0f, 1f, 0f);

    public static readonly Vector3 DoorLeafSize = new(3.8f, 2f, 1f);

    /// <summary>The plate while nobody has stepped on it: a warm amber that says "step here".</summary>
    public static readonly Material ButtonOff = new("ButtonOff", new Color(1f, 0.72f, 0.35f, 1f));

    /// <summary>The plate once pressed: a cool green.</summary>
    public static readonly Material ButtonOn = new("ButtonOn", new Color(0.45f, 1f, 0.55f, 1f));

    // Where the pivots sit in the stand's space (world up is the stand's +z).
    private static readonly Vector3 AxleInStand = new(0f, 0f, 2f);
    private static readonly Vector3 MuzzleInStand = new(1.75f, 0f, 1.5f);

    public static TileVisualRecipe Button { get; } = new(ButtonPath, "button", BuildButton);

    public static TileVisualRecipe Door { get; } = new(DoorPath, "door", BuildDoor);

    public static TileVisualRecipe ChoppingBlock { get; } = new(ChoppingBlockPath, "axe_stand", BuildChoppingBlock);

    public static TileVisualRecipe Shooter { get; } = new(ShooterPath, "shooter", BuildShooter);

    public static TileVisualRecipe Spikes { get; } = new(SpikesPath, "spikes", BuildSpikes);

    public static TileVisualRecipe Fire { get; } = new(FirePath, "fire", BuildFire);

    /// <summary>Floor, and the plate "Button", which is the tile's ground cell (tagged "ButtonTile") and takes the on/off looks.</summary>
    public static SceneObject BuildButton(Runtime runtime, VoxelLibrary? models)
    {
        var root = new SceneObject(runtime, TileVisuals.NameOf(ButtonPath));
        ModelParts.Add(root, models, "button", isStatic: true, "Floor", "Button");
        var plate = Part(root, "Button", new Vector3(0f, 1.5f, 0f));
        plate.Layer = Layers.Ground;
        plate.Tag = Tags.ButtonTile;
        TileVisuals.AddBox(plate, TileVisuals.GroundCellCenter - plate.Transform.LocalPosition, TileVisuals.GroundCellSize);
        plate.AddComponent(new GroundCollider());
        // Without a model (a headless world) the plate still gets a renderer, so its looks switch all the same.
        var renderer = plate.GetComponent<MeshRenderer>() ?? plate.AddComponent(new MeshRenderer());
        renderer.IsStatic = false;
        renderer.Material = ButtonOff;

        AddSound(root, "switch");
        return root;
    }

    /// <summary>Frame and floor, the sinking "Door" with its barrier box, a ground cell, and the grinding sound.</summary>
    public static SceneObject BuildDoor(Runtime runtime, VoxelLibrary? models)
    {
        var root = new SceneObject(runtime, TileVisuals.NameOf(DoorPath));
        ModelParts.Add(root, models, "door", isStatic: true, "Frame", "Door");
        var door = Part(root, "Door", new Vector3(0f, 2f, 0f));
        door.Layer = Layers.Barrier;
        Unmerge(door);
        TileVisuals.AddBox(door, DoorLeafCenter, DoorLeafSize);
        TileVisuals.AddGroundCell(root, Tags.Untagged);
        AddSound(root, "door_open");
        root.AddComponent(new DoorLook { leaf = door.GetComponent<MeshRenderer>() });
        return root;
    }

    /// <summary>
    /// The bearing plate, the turning "AxeStand" with "AxeHandle" on its axle, a barrier over the tile (the post
    /// blocks a step; there is no ground), and the chop sound.
    /// </summary>
    public static SceneObject BuildChoppingBlock(Runtime runtime, VoxelLibrary? models)
    {
        var root = new SceneObject(runtime, TileVisuals.NameOf(ChoppingBlockPath));
        const string model = "axe_stand";
        var found = ContentRefs.Model(runtime, models, model, root.Name);
        AddStaticPart(root, models, found, model, "Floor");

        var stand = Pivot(root, "AxeStand", new Vector3(0f, 2f, 0f));
        stand.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        UprightMesh(stand, models, found, model, "AxeStand");

        var handle = Pivot(stand, "AxeHandle", AxleInStand);
        var blade = UprightMesh(handle, models, found, model, "AxeHandle");
        blade.Tag = Tags.DungeonWeapon;
        blade.AddComponent(new BoxCollider { Center = BladeCenter, Size = BladeSize, IsTrigger = true });

        var barrier = TileVisuals.Child(runtime, root, TileVisuals.BarrierName, Layers.Barrier, Tags.Untagged);
        TileVisuals.AddBox(barrier, TileVisuals.BarrierCenter, TileVisuals.BarrierSize);
        AddSound(root, "axe_swing");
        return root;
    }

    /// <summary>The plinth, the turning "Shooter_Stand" with "Shooter_Barrel" at its muzzle, a barrier tagged "Shooter", and the shot sound.</summary>
    public static SceneObject BuildShooter(Runtime runtime, VoxelLibrary? models)
    {
        var root = new SceneObject(runtime, TileVisuals.NameOf(ShooterPath)) { Tag = Tags.Shooter };
        const string model = "shooter";
        var found = ContentRefs.Model(runtime, models, model, root.Name);
        AddStaticPart(root, models, found, model, "Floor");

        var stand = Pivot(root, "Shooter_Stand", new Vector3(0f, 2f, 0f));
        stand.Tag = Tags.Shooter;
        stand.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        UprightMesh(stand, models, found, model, "Shooter_Stand").Tag = Tags.Shooter;
        var barrel = Pivot(stand, "Shooter_Barrel", MuzzleInStand);
        barrel.Tag = Tags.Shooter;
        UprightMesh(barrel, models, found, model, "Shooter_Barrel").Tag = Tags.Shooter;

        var barrier = TileVisuals.Child(runtime, root, TileVisuals.BarrierName, Layers.Barrier, Tags.Shooter);
        TileVisuals.AddBox(barrier, TileVisuals.BarrierCenter, TileVisuals.BarrierSize);
        AddSound(root, "shoot");
        return root;
    }

    /// <summary>
    /// The pitted floor, the "Spikes" block (its harm box on the part, its mesh on a child that peeks out of
    /// the pits just before a rise), the "AudioSource" the tile plays the scene's spike clips through, and a ground cell.
    /// </summary>
    public static SceneObject BuildSpikes(Runtime runtime, VoxelLibrary? models)
    {
        var root = new SceneObject(runtime, TileVisuals.NameOf(SpikesPath));
        const string model = "spikes";
        var found = ContentRefs.Model(runtime, models, model, root.Name);
        AddStaticPart(root, models, found, model, "Floor");
        var spikes = Pivot(root, "Spikes", Vector3.Zero);
        spikes.Tag = Tags.DungeonWeapon;
        spikes.AddComponent(new BoxCollider { Center = SpikeCenter, Size = SpikeSize, IsTrigger = true });
        var mesh = MeshOf(spikes, models, found, model, "Spikes", SpikeWarning.MeshName, bakeLight: true);
        TileVisuals.AddGroundCell(root, Tags.Untagged);
        AddSound(root, null);
        root.AddComponent(new SpikeWarning { mesh = mesh });
        return root;
    }

    /// <summary>
    /// The grate, the "Fire" flame (its harm box on the part, its flickering mesh on a child), a small pilot
    /// flame that shows in the last moments before the jet, and a ground cell.
    /// </summary>
    public static SceneObject BuildFire(Runtime runtime, VoxelLibrary? models)
    {
        var root = new SceneObject(runtime, TileVisuals.NameOf(FirePath));
        const string model = "fire";
        var found = ContentRefs.Model(runtime, models, model, root.Name);
        AddStaticPart(root, models, found, model, "Floor");
        var fire = Pivot(root, "Fire", new Vector3(0f, 2f, 0f));
        fire.Tag = Tags.DungeonWeapon;
        fire.AddComponent(new BoxCollider { Center = FlameCenter, Size = FlameSize, IsTrigger = true });
        var flame = MeshOf(fire, models, found, model, "Fire", FireWarning.FlameMeshName, bakeLight: true);
        flame.AddComponent(new FlameFlicker());

        var pilot = Pivot(root, FireWarning.PilotName, new Vector3(0f, 2f, 0f));
        MeshOf(pilot, models, found, model, "Fire", "Mesh", bakeLight: true);
        pilot.Transform.LocalScale = new Vector3(0.45f, 0.22f, 0.45f);
        pilot.SetActive(false);
        TileVisuals.AddGroundCell(root, Tags.Untagged);
        root.AddComponent(new FireWarning { pilot = pilot });
        return root;
    }

    /// <summary>An empty child at <paramref name="localPosition"/> (a pivot the tile moves or turns).</summary>
    private static SceneObject Pivot(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(parent.Runtime, name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>The part object <paramref name="name"/> that <see cref="ModelParts.Add"/> made, placed at its resting offset.</summary>
    private static SceneObject Part(SceneObject root, string name, Vector3 restingOffset)
    {
        var part = root.Transform.Find(name)!.SceneObject;
        part.Transform.LocalPosition = restingOffset;
        return part;
    }

    private static void Unmerge(SceneObject part)
    {
        if (part.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.IsStatic = false;
        }
    }

    private static void AddStaticPart(SceneObject root, VoxelLibrary? models, VoxelModel? model, string modelName, string part)
    {
        var o = Pivot(root, part, model is not null && model.TryGetPart(part, out var p) ? p.Offset : Vector3.Zero);
        if (model is not null && model.TryGetPart(part, out _))
        {
            o.AddComponent(new MeshRenderer { SharedMesh = models!.GetMesh(modelName, part), IsStatic = true });
        }
    }

    /// <summary>A child of <paramref name="pivot"/> pitched +90° carrying the part's mesh, lit from its normals as it turns.</summary>
    private static SceneObject UprightMesh(SceneObject pivot, VoxelLibrary? models, VoxelModel? model, string modelName, string part)
    {
        var o = MeshOf(pivot, models, model, modelName, part, UprightName, bakeLight: false);
        o.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        return o;
    }

    /// <summary>A child of <paramref name="owner"/> drawing the part's mesh at the owner's place (the part's offset is where the owner sits).</summary>
    private static SceneObject MeshOf(SceneObject owner, VoxelLibrary? models, VoxelModel? model, string modelName, string part, string name, bool bakeLight)
    {
        var o = Pivot(owner, name, Vector3.Zero);
        if (model is not null && model.TryGetPart(part, out _))
        {
            o.AddComponent(new MeshRenderer { SharedMesh = models!.GetMesh(modelName, part, bakeLight) });
        }

        return o;
    }

    /// <summary>The "AudioSource" child every hazard plays through, with <paramref name="clip"/> from the world's sounds (none: the tile sets it).</summary>
    private static void AddSound(SceneObject root, string? clip)
    {
        var o = Pivot(root, "AudioSource", new Vector3(0f, 2f, 0f));
        var source = o.AddComponent(new AudioSource());
        if (clip is not null)
        {
            source.Clip = ContentRefs.Sound(root.Runtime, clip, root.Name);
        }
    }
}
