using Cryptstep.Desktop.Cli;
using Cryptstep.Desktop.Hosting;

namespace Cryptstep.Desktop.Tests.Cli;

/// <summary>The game opens on the splash; --start and --level skip it for the level scene; --scene names any scene.</summary>
public class FirstSceneTests
{
    [Theory]
    [InlineData("Splash")]
    [InlineData("Level", "--start")]
    [InlineData("Level", "--level", "4")]
    [InlineData("Floors", "--scene", "Floors")]
    [InlineData("Floors", "--scene", "Floors", "--start")]
    [InlineData("Preview", "--scene", "Preview")]
    public void The_first_scene_follows_the_command_line(string scene, params string[] args)
    {
        var options = CommandLineParser.Parse(args, out var error, out _);
        Assert.True(options is not null, error);

        Assert.Equal(scene, GameModules.FirstScene(GameModules.Create(options), options));
    }
}
