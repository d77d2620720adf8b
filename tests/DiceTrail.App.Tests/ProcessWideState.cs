namespace DiceTrail.App.Tests;

/// <summary>
/// Tests that run the client's process-wide objects (<c>NetManager.instance</c>, the shared user
/// values) join this collection, so that no two of them run at the same time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
