using System.Numerics;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.Voxels;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Content.Tiles;

/// <summary>
/// The looks of the moving and collectable tiles, registered under "Tiles/…" like the board's own.
/// <code>
/// Platform           the raft (MovingPlatform finds the parts by name among the root's children)
///   Base             the moving piece: the model's raft, and
///     Ground         its ground cell, tagged "MovingPlatform"
///   Rail             x scale 100 spans one tile (the tile stretches it over the range), holding
///     Mesh           the one-tile rail model at x scale 1/100
///   AudioSource      the arrival clunk
/// SlideStraight      the belt with its arrow towards +z (the bottom-to-top piece)
/// SlideCorner        the belt turning from +z to −x (the top-to-left turn)
///   Floor, Arrow     the model's parts; Ground tagged "SlidingPlatform"
/// Coin
///   Coin             the gold coin, 1.4 times its voxels: trigger box, the Coin component, a gentle bob (CoinHover)
/// Pot
///   Pot              the clay pot, 1.4 times its voxels: on the barrier layer, tagged "Smashable", with its blocking box
/// </code>
/// Coins and pots have no ground of their own: their tiles stand on a floor tile of their own cell
/// (<see cref="MovingTileKinds"/>), which stays when the visual goes back to the pool. The moving and the
/// turned pieces are lit at run time (baked light would turn with them) and are not merged with the
/// board, since they move or are turned after the board is laid.
/// </summary>
public static class MovingTileVisuals
{
    public const string Platform = "Tiles/Platform";
    public const string SlideStraight = "Tiles/SlideStraight";
    public const string SlideCorner = "Tiles/SlideCorner";
    public const string Coin = "Tiles/Coin";
    public const string Pot = "Tiles/Pot";

    public const string ArrivalSound = "platform_arrive";

    /// <summary>The rail's x scale at rest: 100 spans one tile.</summary>
    public const float RailTileScale = 100f;

    public const string RailMeshName = "Mesh";

    /// <summary>Coins and pots are drawn this much larger than their voxels, as the knight is, so they read from the far level camera.</summary>
    public const float CollectableScale = 1.4f;

    /// <summary>Where the coin floats: its centre 1.25 over the floor top, as the model's part is placed (set here too, so a world without models has its coin in the same place).</summary>
    public static readonly Vector3 CoinCentre = new(0f, 3.25f, 0f);

    /// <summary>Where the pot stands: on the floor top, as the model's part is placed.</summary>
    public static readonly Vector3 PotBase = new(0f, TileVisuals.GroundTop, 0f);

    /// <summary>The coin's trigger in the coin's own units, round its centre (the part's origin, 1.25 over the floor top): 2.1 × 2.8 × 2.1 in the world.</summary>
    public static readonly Vector3 CoinTriggerSize = new(1.5f, 2f, 1.5f);

    /// <summary>
    /// The pot's blocking box in the pot's own units, from the floor top (the part's origin) up: in the
    /// world 3.5 units across and 3.5 high, inside its tile, so a sideways cast at y 3 from the next cell hits it.
    /// </summary>
    public static readonly Vector3 PotBarrierCenter = new(0f, 1.25f, 0f);

    public static readonly Vector3 PotBarrierSize = new(2.5f, 2.5f, 2.5f);

    public static TileVisualRecipe PlatformLook { get; } = new(Platform, "platform", BuildPlatform);

    public static TileVisualRecipe SlideStraightLook { get; } = Slide(SlideStraight, "slide_straight");

    public static TileVisualRecipe SlideCornerLook { get; } = Slide(SlideCorner, "slide_corner");

    public static TileVisualRecipe CoinLook { get; } = new(Coin, "coin", BuildCoin);

    public static TileVisualRecipe PotLook { get; } = new(Pot, "pot", BuildPot);

    private static SceneObject BuildPlatform(Runtime runtime, VoxelLibrary? models)
    {
        const string model = "platform";
        var root = new SceneObject(runtime, TileVisuals.NameOf(Platform));
        var voxels = ContentRefs.Model(runtime, models, model, root.Name);

        var piece = Part(root, MovingPlatform.BaseName, voxels, models, model, MovingPlatform.BaseName);
        TileVisuals.AddGroundCell(piece, Tags.MovingPlatform);

        var rail = Child(root, MovingPlatform.RailName);
        rail.Transform.LocalScale = new Vector3(RailTileScale, 1f, 1f);
        var railMesh = Part(rail, RailMeshName, voxels, models, model, MovingPlatform.RailName);
        railMesh.Transform.LocalScale = new Vector3(1f / RailTileScale, 1f, 1f);

        var audio = Child(root, MovingPlatform.AudioSourceName);
        audio.AddComponent(new AudioSource { Clip = ContentRefs.Sound(runtime, ArrivalSound, root.Name), Volume = 0.7f });
        return root;
    }

    private static TileVisualRecipe Slide(string path, string model) =>
        new(path, model, (runtime, models) =>
        {
            var root = new SceneObject(runtime, TileVisuals.NameOf(path));
            AddParts(root, models, model, "Floor", "Arrow");
            TileVisuals.AddGroundCell(root, Tags.SlidingPlatform);
            return root;
        });

    private static SceneObject BuildCoin(Runtime runtime, VoxelLibrary? models)
    {
        const string model = "coin";
        var root = new SceneObject(runtime, TileVisuals.NameOf(Coin));
        var voxels = ContentRefs.Model(runtime, models, model, root.Name);
        var coin = Part(root, "Coin", voxels, models, model, "Coin");
        coin.Transform.LocalPosition = CoinCentre;
        coin.Transform.LocalScale = new Vector3(CollectableScale);
        coin.AddComponent(new BoxCollider { Size = CoinTriggerSize, IsTrigger = true });
        coin.AddComponent(new XOLV.Coin());
        coin.AddComponent(new CoinHover());
        return root;
    }

    private static SceneObject BuildPot(Runtime runtime, VoxelLibrary? models)
    {
        const string model = "pot";
        var root = new SceneObject(runtime, TileVisuals.NameOf(Pot));
        var voxels = ContentRefs.Model(runtime, models, model, root.Name);
        var pot = Part(root, "Pot", voxels, models, model, "Pot");
        pot.Transform.LocalPosition = PotBase;
        pot.Transform.LocalScale = new Vector3(CollectableScale);
        pot.Layer = Layers.Barrier;
        pot.Tag = Tags.Smashable;
        pot.AddComponent(new BoxCollider { Center = PotBarrierCenter, Size = PotBarrierSize });
        return root;
    }

    /// <summary>Every part of the model under <paramref name="root"/>, lit at run time; without the model, empty parts of <paramref name="fallback"/>.</summary>
    private static void AddParts(SceneObject root, VoxelLibrary? models, string model, params string[] fallback)
    {
        if (ContentRefs.Model(root.Runtime, models, model, root.Name) is not { } voxels)
        {
            foreach (var name in fallback)
            {
                Child(root, name);
            }

            return;
        }

        foreach (var part in voxels.Parts)
        {
            Part(root, part.Name, voxels, models, model, part.Name);
        }
    }

    /// <summary>
    /// A child named <paramref name="name"/> drawing the model's part <paramref name="partName"/> at the
    /// part's offset; without the model (or that part) it is made all the same and draws nothing.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, VoxelModel? voxels, VoxelLibrary? models, string model, string partName)
    {
        var o = Child(parent, name);
        if (voxels is null || models is null)
        {
            return o;
        }

        foreach (var part in voxels.Parts)
        {
            if (part.Name == partName)
            {
                o.Transform.LocalPosition = part.Offset;
                o.AddComponent(new MeshRenderer { SharedMesh = models.GetMesh(model, partName, bakeLight: false) });
            }
        }

        return o;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(parent.Runtime, name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
