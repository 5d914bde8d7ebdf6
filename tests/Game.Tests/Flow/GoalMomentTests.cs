/*
 * Takes a level-mode world from the start button to a reached goal and checks that the label, the
 * chime and the spark burst appear at once and are over while the level counter still reads 1.
 */
using Cryptstep.Content.Ui;
using Cryptstep.Engine.Audio;
using XOLV;

namespace Cryptstep.Game.Tests.Flow;

public class GoalMomentTests
{
    [Fact]
    public void Reaching_the_goal_plays_a_chime_and_a_burst_that_end_before_the_next_board_loads()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, columns: 9);
        world.AddPattern("Easy", Pattern.Type.Easy, columns: 9);
        world.AddPattern("End", Pattern.Type.End, columns: 9);
        var sounds = new RecordingAudioBackend();
        world.Runtime.Audio.Backend = sounds;
        world.LoadLevelScene();
        world.Host.Step();
        var moment = world.Runtime.Find("GoalMoment")!.GetComponent<GoalMoment>()!;
        world.ClickButton("StartButton");
        world.Host.RunFor(1.05f);
        // Drops the sounds recorded while the menu and the board came up, so a goal_chime found
        // below can only come from the goal.
        sounds.Clear();

        XOLVManager.instance!.EndLevel();
        world.Host.Step();
        Assert.True(moment.IsPlaying);
        Assert.Equal("LEVEL 1 CLEARED", world.Label("Cleared").Text);
        Assert.Contains("goal_chime", sounds.PlayedNames());
        Assert.True(world.Runtime.Find("Spark0")!.ActiveSelf);

        world.Host.RunFor(GoalMoment.Duration);
        Assert.False(moment.IsPlaying);
        Assert.Equal(1, world.Main.level); // the reload, half a second after the goal, has not come yet
    }
}
