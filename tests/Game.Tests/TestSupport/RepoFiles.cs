namespace Cryptstep.Game.Tests.TestSupport;

/// <summary>Files of the source tree (not the copies beside the test program), for tests that hold docs to the code.</summary>
internal static class RepoFiles
{
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cryptstep.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"No Cryptstep.slnx above {AppContext.BaseDirectory}.");
    }
}
