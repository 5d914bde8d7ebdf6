using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Voxels;
using XOLV;

namespace Cryptstep.Content.Tiles;

/// <summary>
/// The bullet shooters and slimes fire, registered at <see cref="Path"/> for the object pool: a root with the
/// <see cref="Bullet"/>, a small trigger box tagged "DungeonWeapon" (so a character it touches loses a life),
/// and the glowing bolt of the "bullet" model, which flies along the root's +z.
/// </summary>
public static class BulletTemplate
{
    public const string Path = "Tiles/Bullet";

    /// <summary>The bolt's hit box: a little fatter than the 0.75-wide model, as long as it.</summary>
    public static readonly Vector3 HitBoxSize = new(0.8f, 0.8f, 1.5f);

    /// <summary>How much bigger the bolt is drawn than modelled.</summary>
    public const float DrawScale = 1.5f;

    public static void Register(Runtime runtime, VoxelLibrary? models)
    {
        if (runtime.Templates.Find(Path) is null)
        {
            runtime.Templates.Register(Path, rt => Build(rt, models));
        }
    }

    public static SceneObject Build(Runtime runtime, VoxelLibrary? models)
    {
        var root = new SceneObject(runtime, TileVisuals.NameOf(Path)) { Tag = Tags.DungeonWeapon };
        root.AddComponent(new Bullet());
        root.AddComponent(new Engine.Physics.BoxCollider { Size = HitBoxSize, IsTrigger = true });
        ModelParts.Add(root, models, "bullet", isStatic: false, "Body");

        // Drawn half as big again as modelled, so a bolt in flight stands out on the floor; the hit box stays.
        foreach (var part in root.Transform.Children)
        {
            part.LocalScale = new Vector3(DrawScale);
            part.LocalPosition *= DrawScale;
        }

        return root;
    }
}
