/*
 * Builds the shipped content and reads the runtime's log to see whether anything was missing. A
 * recipe that names something unknown doesn't throw but logs a warning and goes on, so a plain
 * build proves nothing and the cases compare the result of Trouble instead. The last case holds
 * the pattern readme to the legend that the tile kinds produce.
 */
using Cryptstep.Content;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Game.Tests.TestSupport;

namespace Cryptstep.Game.Tests.Content;

/// <summary>The game's recipes and the data they name, held together: a misspelt model, sound or template fails here by name.</summary>
public class ContentRecipeTests
{
    [Fact]
    public void Every_template_and_scene_builds_from_the_shipped_data_without_a_warning()
    {
        var host = TestWorld.Host(TestWorld.Game(patterns: true, models: true, sounds: true));
        var runtime = host.Runtime;
        // Checked before anything is built, so a fault in loading the data is told apart from one
        // in a recipe.
        Assert.Empty(Trouble(runtime));

        // Each template once, as the pool or a scene would make it: every recipe's model, sound and template names are looked up.
        foreach (var template in runtime.Templates.LoadAll(""))
        {
            runtime.Destroy(runtime.Instantiate(template));
        }

        // The list is copied first, so loading scenes can't disturb the loop over them. A few
        // frames in each let problems that only show at start-up or in an update reach the log.
        foreach (var scene in runtime.Scenes.Scenes.ToList())
        {
            host.LoadScene(scene.Name);
            host.Step(3);
        }

        Assert.Empty(Trouble(runtime));
    }

    [Fact]
    public void A_recipe_naming_a_model_or_sound_that_is_not_there_warns_once_and_still_builds()
    {
        var runtime = TestWorld.Runtime(TestWorld.Game(models: true, sounds: true));
        var models = GameAssets.Of(runtime).Models;

        // Three rounds ask for the same missing names, yet the log below holds one line for each:
        // the warning is given once per name, not once per use.
        for (var i = 0; i < 3; i++)
        {
            var o = new Engine.Core.SceneObject(runtime, "Lamp");
            ModelParts.Add(o, models, "lamp_that_is_not_drawn", isStatic: true, "Glass");
            // The part is still created under its own name, so code that looks it up by name finds
            // it even though it draws nothing.
            Assert.Equal("Glass", Assert.Single(o.Transform.Children).SceneObject.Name);
            Assert.Null(ContentRefs.Sound(runtime, "hiss_that_is_not_defined", "Lamp"));
        }

        Assert.Equal(
            [
                "Lamp: there is no model named 'lamp_that_is_not_drawn' in Models/; it draws nothing",
                "Lamp: there is no sound named 'hiss_that_is_not_defined' in Sounds/; it stays silent",
            ],
            Trouble(runtime));
    }

    [Fact]
    public void The_pattern_format_readme_lists_the_default_legend_as_the_tile_kinds_define_it()
    {
        // Line endings are unified, because a checkout may have turned them into \r\n while the
        // expected text uses \n.
        var readme = File.ReadAllText(Path.Combine(RepoFiles.Root, "src", "Game", "Assets", "Patterns", "README.md")).Replace("\r\n", "\n");
        var expected = TileKinds.CreateDefault().LegendTable();

        // Heading, blank line and table must follow each other exactly. On failure the message
        // holds the table to paste into the readme.
        Assert.True(
            readme.Contains("### Default legend\n\n" + expected + "\n", StringComparison.Ordinal),
            "The legend in src/Game/Assets/Patterns/README.md is out of date. Under '### Default legend' it should read:\n\n" + expected);
    }

    /// <summary>
    /// Everything above the information level counts, errors as well as warnings, in the order it
    /// was logged.
    /// </summary>
    private static List<string> Trouble(Engine.Core.Runtime runtime) =>
        runtime.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text).ToList();
}
