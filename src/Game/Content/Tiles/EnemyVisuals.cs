using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Content.Tiles;

/// <summary>
/// The spawn lift's visual and its light materials.
/// <code>
/// SpawnLift         the tile's visual (from the pool)
///   Floor           the striped stone rim round the shaft (static)
///   ES_Top          the moving top; the spawn point lowers it 4 units into the shaft and raises it
///     ES_Lift       the lift platform (the "Lift" part) and its ground cell: a box whose top is the
///                   walking surface when the lift is up, a GroundCollider, on the Ground layer
///     ES_Lights     the corner lamps (the "Light" part), in <see cref="ClearLight"/> until a spawn is near
///   Warning         a frame on the rim that pulses red while the lamps warn (<see cref="LiftWarning"/>): the
///                   lamps are down the shaft while the lift waits, too deep to read from the level camera
/// </code>
/// While the lift is down the cell has no ground at walking height: stepping onto it is a fall down the
/// shaft, and enemies never choose it.
/// </summary>
public static class EnemyVisuals
{
    public const string SpawnLiftPath = "Tiles/SpawnLift";

    public const string SpawnLiftModel = "spawn_lift";

    /// <summary>The pulsing frame on the rim that repeats the lamps' warning at floor level.</summary>
    public const string WarningName = "Warning";

    /// <summary>The lamps when a spawn is near: a hot warning red, unshaded so it glows.</summary>
    public static Material SpawnLight { get; } = new("SpawnLight", new Color(1f, 0.22f, 0.16f, 1f), useVertexColors: true, lit: false);

    /// <summary>The lamps at rest: a calm green.</summary>
    public static Material ClearLight { get; } = new("ClearLight", new Color(0.35f, 1f, 0.5f, 1f), useVertexColors: true, lit: false);

    public static TileVisualRecipe SpawnLift { get; } = new(SpawnLiftPath, SpawnLiftModel, BuildSpawnLift);

    private static SceneObject BuildSpawnLift(Runtime runtime, Engine.Voxels.VoxelLibrary? models)
    {
        var root = new SceneObject(runtime, TileVisuals.NameOf(SpawnLiftPath));
        var model = ContentRefs.Model(runtime, models, SpawnLiftModel, SpawnLiftPath);
        Part(root, "Floor", model is null ? null : models!.GetMesh(SpawnLiftModel, "Floor"), isStatic: true);

        var top = TileVisuals.Child(runtime, root, EnemySpawnPoint.TopName, Layers.Default, Tags.Untagged);
        var lift = TileVisuals.Child(runtime, top, EnemySpawnPoint.LiftName, Layers.Ground, Tags.Untagged);
        TileVisuals.AddBox(lift, TileVisuals.GroundCellCenter, TileVisuals.GroundCellSize);
        lift.AddComponent(new GroundCollider());
        if (model is not null)
        {
            lift.AddComponent(new MeshRenderer { SharedMesh = models!.GetMesh(SpawnLiftModel, "Lift") });
        }

        var lights = TileVisuals.Child(runtime, top, EnemySpawnPoint.LightsName, Layers.Default, Tags.Untagged);
        var lamps = lights.AddComponent(new MeshRenderer { SharedMesh = model is null ? null : models!.GetMesh(SpawnLiftModel, "Light") });
        lamps.Material = ClearLight;

        var warning = new SceneObject(runtime, WarningName);
        warning.Transform.SetParent(root.Transform, false);
        warning.Transform.LocalPosition = new System.Numerics.Vector3(0f, TileVisuals.GroundTop + 0.05f, 0f);
        var frame = warning.AddComponent(new MeshRenderer { SharedMesh = Enemies.ThreatMarks.Frame(3.7f, 3.7f, 0.3f, 0f), Enabled = false });
        root.AddComponent(new LiftWarning { lights = lamps, frame = frame, warnMaterial = SpawnLight });
        return root;
    }

    private static void Part(SceneObject root, string name, Mesh? mesh, bool isStatic)
    {
        var o = new SceneObject(root.Runtime, name);
        o.Transform.SetParent(root.Transform, false);
        if (mesh is not null)
        {
            o.AddComponent(new MeshRenderer { SharedMesh = mesh, IsStatic = isStatic });
        }
    }
}
