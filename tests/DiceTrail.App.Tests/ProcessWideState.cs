namespace DiceTrail.App.Tests;

/// <summary>
/// Tests that run the app or its match scene share process-wide objects (the network manager and
/// its connection, which a match scene looks at when it starts); they join this collection and
/// run one at a time, so a demo never sees another test's connection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
