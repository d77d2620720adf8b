namespace DiceTrail.App.Tests;

/// <summary>
/// Tests that run the app or the match scene share the process-wide network manager, which follows
/// the host attached last; they join this collection and run one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
