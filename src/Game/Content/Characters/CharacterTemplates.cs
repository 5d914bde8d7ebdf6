using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Content.Characters;

/// <summary>
/// The character templates. For now only the player: its controller on the root, tagged "Player", and its
/// visible body on a child named "CharacterBase" (the part a hop lifts).
/// </summary>
public static class CharacterTemplates
{
    public const string PlayerPath = "Characters/Player";

    public static void Register(Runtime runtime) => runtime.Templates.Register(PlayerPath, BuildPlayer);

    private static SceneObject BuildPlayer(Runtime runtime)
    {
        var root = new SceneObject(runtime, "Player") { Tag = "Player" };
        var body = new SceneObject(runtime, "CharacterBase");
        body.Transform.SetParent(root.Transform, false);
        root.AddComponent(new XOLVPlayerController());
        return root;
    }
}
