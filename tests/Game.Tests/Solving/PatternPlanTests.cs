using System.Numerics;
using Cryptstep.Content.Scenes;
using Cryptstep.Game.Tests.TestSupport;
using Cryptstep.Level.Patterns;
using Cryptstep.Solving;
using XOLV;

namespace Cryptstep.Game.Tests.Solving;

/// <summary>The preview's plan for one pattern: the cells of the way in order, its waits, or where it is stopped.</summary>
public class PatternPlanTests
{
    [Fact]
    public void The_path_lists_the_cells_walked_from_the_near_row_to_the_far_row_in_order()
    {
        // One way: up from the near row's open cell, left along the middle row, up again to the far row.
        var (game, template, start) = Pattern("type = Easy\ngrid\n###.#####\n###.#####\n###...###\n#####.###\n#####.###\nend\n");

        var plan = PatternPlan.Solve(game, template, start);

        Assert.True(plan.Solved, plan.Summary);
        (int Column, int Row)[] expected = [(5, 4), (5, 3), (5, 2), (4, 2), (3, 2), (3, 1), (3, 0)];
        Assert.Equal(expected, plan.Path.Select(p => (p.Cell.X + (PatternSettings.gridX / 2), p.Cell.Z + 2)).ToArray());
        Assert.True(plan.Path[^1].IsGoal);
        Assert.All(plan.Path, p => Assert.Equal(0f, p.WaitSeconds));
        Assert.All(plan.Path, p => Assert.Equal(PatternSettings.playerYOffset, p.At.Y));
    }

    [Fact]
    public void Spikes_that_start_up_give_the_cell_before_them_a_marked_wait()
    {
        var (game, template, start) = Pattern("type = Easy\ngrid\n###...###\n###^^^###\n###...###\nend\nat 3,1 spikeUp = true\nat 4,1 spikeUp = true\nat 5,1 spikeUp = true\n");

        var plan = PatternPlan.Solve(game, template, start);

        Assert.True(plan.Solved, plan.Summary);
        var wait = Assert.Single(plan.Path, p => p.WaitSeconds > 0f);
        Assert.Equal(2, wait.Cell.Z + 1);
        Assert.True(wait.WaitSeconds >= PatternPlan.MarkedWaitSeconds);
    }

    [Fact]
    public void A_door_without_a_plate_is_no_way_through_and_is_where_the_knight_is_stopped()
    {
        var (game, template, start) = Pattern("type = Easy\ngrid\n.........\n###d#####\n.........\nend\n");
        var poolBefore = XOLVObjectPool.instance;

        var plan = PatternPlan.Solve(game, template, start);

        Assert.False(plan.Solved);
        Assert.Empty(plan.Path);
        Assert.Equal(PatternSettings.gridX, plan.Reached.Count);
        Assert.Contains(plan.Blocked, p => MathF.Abs(p.X - ((3 - (PatternSettings.gridX / 2)) * PatternSettings.tiledSize)) < 0.01f && MathF.Abs(p.Z) < 0.01f);
        // The search ran in a world of its own: the played world's pool is still the one in place.
        Assert.Same(poolBefore, XOLVObjectPool.instance);
    }

    /// <summary>A world with the pattern registered, as the preview has it, and the preview's start on it.</summary>
    private static (CryptstepGame Game, Engine.Core.Template Template, Vector3 Start) Pattern(string text)
    {
        var game = TestWorld.Game();
        var runtime = TestWorld.Runtime(game);
        new Engine.Core.SceneObject(runtime, "ObjectPool").AddComponent(new XOLVObjectPool());
        var template = PatternLibrary.RegisterText(runtime, "Fixture.pattern", text, TestWorld.Kinds(runtime), PreviewScene.ResourceFolder)!;
        var instance = runtime.Instantiate(template);
        return (game, template, PatternPreview.StartOf(instance));
    }
}
