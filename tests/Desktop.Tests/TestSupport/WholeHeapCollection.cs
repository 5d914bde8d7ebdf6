namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>
/// Tests that read the whole process's heap (its holes after a collection, say) run with no other test beside them:
/// another test allocating large arrays at the same moment leaves holes that are not theirs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeHeapCollection
{
    public const string Name = "Whole heap";
}
