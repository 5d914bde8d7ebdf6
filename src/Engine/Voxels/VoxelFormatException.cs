namespace Cryptstep.Engine.Voxels;

/// <summary>
/// A voxel model file that cannot be read. The message starts with the file name and the 1-based line,
/// as in <c>floor_a.voxel:12: row 3 of layer 2 is 7 wide, expected 8</c>, so that it can be clicked in
/// an editor's output window.
/// </summary>
public sealed class VoxelFormatException : Exception
{
    public VoxelFormatException(string fileName, int line, string problem)
        : base($"{fileName}:{line}: {problem}")
    {
        FileName = fileName;
        Line = line;
        Problem = problem;
    }

    public string FileName { get; }

    /// <summary>The 1-based line the problem was found on.</summary>
    public int Line { get; }

    /// <summary>What is wrong, without the file and line.</summary>
    public string Problem { get; }
}
