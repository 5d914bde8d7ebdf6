using Cryptstep.Content.Ui;
using Cryptstep.Engine.UI;
using Cryptstep.Preferences;
using XOLV;

namespace Cryptstep.Game.Tests.Flow;

public class SettingsScreenTests
{
    [Theory]
    // The rate before, the step, the rate after: the offered rates in turn, round at the ends, and a rate
    // from the file or the command line that is not on the list steps to its neighbour.
    [InlineData(5, 1, 10)]
    [InlineData(5, -1, 2)]
    [InlineData(60, 1, 1)]
    [InlineData(1, -1, 60)]
    [InlineData(7, 1, 10)]
    [InlineData(7, -1, 5)]
    public void The_background_rate_row_steps_through_the_offered_rates_and_keeps_the_choice(int before, int direction, int after)
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, columns: 9);
        world.AddPattern("End", Pattern.Type.End, columns: 9);
        world.LoadLevelScene();
        world.Host.Step();
        var service = SettingsService.Of(world.Runtime)!;
        service.Current.BackgroundFramesPerSecond = before;
        var changes = 0;
        service.Changed.AddListener(() => changes++);
        var screen = SettingsScreen.Find(world.Runtime)!;
        screen.Open();
        var row = screen.SceneObject.Transform.Find("BackgroundFramesPerSecond")!.SceneObject;

        Assert.True(screen.Step(row.GetComponent<Button>()!, direction));

        Assert.Equal(after, service.Current.BackgroundFramesPerSecond);
        Assert.Equal(1, changes);
        Assert.Equal($"Frame rate when the window is left: {after} fps", row.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text);
    }
}
