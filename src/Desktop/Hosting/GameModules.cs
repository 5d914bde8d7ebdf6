using Cryptstep.Content.Showroom;
using Cryptstep.Desktop.Cli;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Voxels;

namespace Cryptstep.Desktop.Hosting;

/// <summary>The game module the desktop runs, and how the launch options reach the game.</summary>
public static class GameModules
{
    public static IGameModule Create() => new ShowroomModule();

    public static void ApplyLaunchOptions(Runtime runtime, DesktopOptions options)
    {
    }

    private sealed class ShowroomModule : IGameModule
    {
        public string FirstScene => ShowroomScene.Name;

        public void ResetStatics()
        {
        }

        public void Configure(Runtime runtime)
        {
            var models = VoxelLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "Models"));
            runtime.Scenes.Register(0, ShowroomScene.Name, rt => ShowroomScene.Build(rt, models));
        }
    }
}
