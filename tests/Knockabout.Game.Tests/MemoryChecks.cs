namespace Knockabout.Game.Tests;

/// <summary>
/// Tests that measure the process's memory, and tests that hold much of it, run one after another
/// and with nothing else beside them: the managed heap is the whole process's, so a test running
/// in parallel would count as growth.
/// </summary>
public static class MemoryChecks
{
    public const string Name = "memory checks";
}

[CollectionDefinition(MemoryChecks.Name, DisableParallelization = true)]
public sealed class MemoryChecksCollection;
