namespace DiceTrail.Client.Tests;

/// <summary>
/// Tests that touch process-wide objects (<c>NetManager.instance</c>, <c>Helper</c>'s switch and
/// attachment) join this collection; it runs alone, after the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
