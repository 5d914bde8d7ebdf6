using Cryptstep.Engine.Input;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.UI;
using XOLV;

namespace Cryptstep.Game.Tests.Flow;

/// <summary>The title menu over its still board: the picture changes only when the player points, focuses or presses.</summary>
public class MenuStillnessTests
{
    [Fact]
    public void The_menu_is_still_while_nothing_happens_and_a_hover_changes_it()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, columns: 9);
        world.AddPattern("Easy", Pattern.Type.Easy, columns: 9);
        world.AddPattern("End", Pattern.Type.End, columns: 9);
        var input = new ScriptedInput();
        world.Runtime.Input.Backend = input;
        world.LoadLevelScene();
        world.Host.RunFor(2f); // the scene's fade-in is over

        var before = Picture(world);
        Assert.Contains(MeshRenderer.All(world.Runtime), r => r.SceneObject.Transform.Root.SceneObject.Name == "MenuDiorama");
        world.Host.RunFor(1f);
        Assert.Equal(before, Picture(world));

        var settings = UiRect.ScreenRectOf(world.Runtime.Find("SettingsButton")!).Center;
        input.MouseMove(input.Frame, settings);
        world.Host.Step(2);
        Assert.NotEqual(before, Picture(world));
    }

    /// <summary>Everything drawn: each visible mesh where it stands and in its colour, then each UI item.</summary>
    private static string Picture(LevelWorld world)
    {
        var parts = new List<string>();
        foreach (var r in MeshRenderer.All(world.Runtime))
        {
            if (r.IsVisible)
            {
                parts.Add($"{r.SceneObject.Name}@{r.Transform.Position}{r.Transform.Rotation}{r.Transform.LossyScale}:{r.Tint}");
            }
        }

        var items = new List<UiDrawItem>();
        world.Runtime.Ui.CollectDrawList(items);
        foreach (var i in items)
        {
            parts.Add($"{i.Kind}{i.Rect}{i.Color}{i.Text}");
        }

        return string.Join("\n", parts);
    }
}
