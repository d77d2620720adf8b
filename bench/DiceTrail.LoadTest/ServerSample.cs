namespace DiceTrail.LoadTest;

/// <summary>One report of the started server: memory in bytes, processor time, counters.</summary>
public sealed record ServerSample(
    long WorkingSet,
    long GcHeap,
    long GcLive,
    long MatchesFinished,
    long Connections,
    long Rooms,
    long CpuMilliseconds,
    long Warnings,
    long Errors,
    long Gen0Collections,
    long Gen2Collections);
