using Cryptstep.Engine.Core;

namespace Cryptstep;

/// <summary>
/// Skips the menu for the command line's --start and --level: on its first frame (after <see cref="Main"/>
/// has shown the menu) it sets the level and presses the menu's start control, then removes itself.
/// </summary>
public sealed class QuickStart : Behaviour
{
    /// <summary>The level to start at; 0 keeps Main's own (level 1).</summary>
    public int level;

    /// <summary>Adds a quick start to the running scene.</summary>
    public static QuickStart Add(Runtime runtime, int level) =>
        new SceneObject(runtime, "QuickStart").AddComponent(new QuickStart { level = level });

    protected override void Start()
    {
        if (Main.instance is not { } main)
        {
            Log.Warning("QuickStart: there is no game flow controller in this scene; the menu stays.");
        }
        else
        {
            if (level > 0)
            {
                main.level = level;
            }

            main.StartGame();
        }

        Destroy(SceneObject);
    }
}
