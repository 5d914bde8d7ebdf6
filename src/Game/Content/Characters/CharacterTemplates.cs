using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.Voxels;
using XOLV;

namespace Cryptstep.Content.Characters;

/// <summary>
/// The character templates. For now only the player: its controller on the root, tagged "Player", and its
/// visible body on a child named "CharacterBase" (the part a hop lifts), which holds the voxel model's
/// parts. The root stands where the character's feet are, <see cref="PatternSettings.playerYOffset"/>
/// above its tile; the model faces +z.
/// </summary>
public static class CharacterTemplates
{
    public const string PlayerPath = "Characters/Player";

    public const string PlayerModel = "player";

    /// <summary>Registers the templates; without <paramref name="models"/> (or the model) the body is left empty.</summary>
    public static void Register(Runtime runtime, VoxelLibrary? models) => runtime.Templates.Register(PlayerPath, r => BuildPlayer(r, models));

    private static SceneObject BuildPlayer(Runtime runtime, VoxelLibrary? models)
    {
        var root = new SceneObject(runtime, "Player") { Tag = "Player" };
        var body = new SceneObject(runtime, "CharacterBase");
        body.Transform.SetParent(root.Transform, false);
        if (models is not null && models.TryGet(PlayerModel, out var model))
        {
            foreach (var part in model.Parts)
            {
                var o = new SceneObject(runtime, part.Name);
                o.Transform.SetParent(body.Transform, false);
                o.Transform.LocalPosition = part.Offset;
                o.AddComponent(new MeshRenderer { SharedMesh = models.GetMesh(PlayerModel, part.Name, bakeLight: false) });
            }
        }

        root.AddComponent(new XOLVPlayerController());
        return root;
    }
}
