namespace DiceTrail.CutSoak;

/// <summary>What one worker process saw: its matches, cuts, re-entries and every fault it found.</summary>
public sealed record WorkerResult
{
    public int Seed { get; init; }
    public int MatchesFinished { get; init; }
    public int MatchesAbandoned { get; init; }
    public int Cuts { get; init; }
    /// <summary>Times the game server was killed (kill -9) in a match and started again at its address.</summary>
    public int Restarts { get; init; }
    public Dictionary<string, int> CutsByKind { get; init; } = new();
    public int Reentries { get; init; }
    public List<double> DetectionSeconds { get; init; } = new();
    public List<double> ReentrySeconds { get; init; } = new();
    public List<double> ReentryWallMilliseconds { get; init; } = new();
    public int BoardChecks { get; init; }

    /// <summary>Boards that differed, requests the server refused or doubted, ledgers that did not add up, runs that stuck.</summary>
    public List<string> Faults { get; init; } = new();

    public double WallSeconds { get; init; }
}
