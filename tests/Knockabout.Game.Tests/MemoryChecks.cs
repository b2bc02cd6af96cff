namespace Knockabout.Game.Tests;

/// <summary>Tests that measure the process's memory, and tests that hold much of it, run one after another.</summary>
public static class MemoryChecks
{
    public const string Name = "memory checks";
}
