using System.Diagnostics;
using DiceTrail.MatchHarness;

namespace DiceTrail.CutSoak;

/// <summary>
/// One worker: a client and the reference server in this process, playing match after match
/// through the fault proxy with seeded random cuts until it has made its share of cuts. After each
/// match the server's log is read for requests it refused or doubted and the player's ledger is
/// added up; the harness compares the boards on every turn of the player. With a kill share, the
/// game server runs in a process of its own, and in that share of the matches (drawn from the seed)
/// it is killed as kill -9 does at a random point of play and started again at its address at once.
/// </summary>
public static class CutWorker
{
    // A match that is not over after this long (simulated) is stuck.
    private const double MatchBoundSeconds = 1500;

    public static WorkerResult Run(int seed, int cuts, int killPercent)
    {
        var wall = Stopwatch.StartNew();
        var faults = new List<string>();
        using var run = new ProxiedMatch(seed: seed, gameServerProcess: killPercent > 0);
        var cutter = new RandomCuts(run, seed);
        var kills = new Random(seed * 31 + 7);
        int restarts = 0;
        while (cutter.Cuts < cuts && faults.Count < 20)
        {
            if (!run.StartMatch())
            {
                faults.Add($"seed {seed}: no match started: {run.Describe()}");
                break;
            }
            if (kills.Next(100) < killPercent)
            {
                // Somewhere in the first 2 to 30 s of play, unless the match is over by then.
                double killAt = run.Host.Time.Time + 2 + kills.NextDouble() * 28;
                int before = run.MatchesFinished + run.MatchesAbandoned;
                run.RunPaced(() => run.MatchesFinished + run.MatchesAbandoned > before || run.Host.Time.Time >= killAt, MatchBoundSeconds);
                if (run.MatchesFinished + run.MatchesAbandoned == before)
                {
                    run.KillGameServer();
                    restarts++;
                }
            }
            if (!run.PlayToLobby(MatchBoundSeconds))
            {
                faults.Add($"seed {seed}: match {run.MatchesFinished + run.MatchesAbandoned + 1} did not end: {run.Describe()}");
                break;
            }
            if (run.Failure is { } failure) faults.Add($"seed {seed}: {failure}");
        }
        faults.AddRange(run.Mismatches.Select(m => $"seed {seed}: board {m}"));
        faults.AddRange(run.ServerLog.Warnings
            .Where(l => l.Contains("refused:") || l.Contains("asks for") || l.Contains("while"))
            .Select(l => $"seed {seed}: server {l}"));
        faults.AddRange(run.ServerLog.Errors.Select(l => $"seed {seed}: server {l}"));
        faults.AddRange(LedgerFaults(run).Select(f => $"seed {seed}: ledger {f}"));
        lock (cutter.ByKind)
        {
            return new WorkerResult
            {
                Seed = seed,
                MatchesFinished = run.MatchesFinished,
                MatchesAbandoned = run.MatchesAbandoned,
                Cuts = cutter.Cuts,
                Restarts = restarts,
                CutsByKind = new Dictionary<string, int>(cutter.ByKind),
                Reentries = run.Reentries,
                DetectionSeconds = cutter.DetectionSeconds,
                ReentrySeconds = run.ReentrySeconds,
                ReentryWallMilliseconds = run.ReentryWallMilliseconds,
                BoardChecks = run.BoardChecks,
                Faults = faults,
                WallSeconds = wall.Elapsed.TotalSeconds,
            };
        }
    }

    // Every gold change of the player is one ledger row; each match took one bet, and paid at
    // most one win or one refund back.
    private static IEnumerable<string> LedgerFaults(ProxiedMatch run)
    {
        var store = run.Server.Store;
        var ledger = store.Ledger(run.AccountId);
        long gold = store.FindAccount(run.AccountId)?.Gold ?? -1;
        if (ledger.Sum(e => e.Delta) != gold) yield return $"the rows add up to {ledger.Sum(e => e.Delta)}, the balance is {gold}";
        int bets = ledger.Count(e => e.Kind == "bet");
        int played = run.MatchesFinished + run.MatchesAbandoned;
        if (bets != played) yield return $"{bets} bets for {played} matches";
        int back = ledger.Count(e => e.Kind is "win" or "refund");
        if (back > bets) yield return $"{back} payouts for {bets} bets";
        if (ledger.Select(e => e.GrantKey).Distinct().Count() != ledger.Count) yield return "a grant key twice";
    }
}
