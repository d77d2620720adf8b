/*
 * Merges the results of all workers into one plain-text summary. Text sums the counters across
 * workers, pools their timing samples into sorted lists from which Percentile reads p50 and p99,
 * and ends with the list of faults. Line adds each row to the one StringBuilder that the calls
 * share, so call order is row order.
 */
using System.Globalization;
using System.Text;

namespace DiceTrail.CutSoak;

/// <summary>The soak's report: cuts by kind, re-entries and their times, matches, and every fault found.</summary>
public static class CutReport
{
    public static string Text(IReadOnlyList<WorkerResult> results, TimeSpan wall)
    {
        var text = new StringBuilder();
        // Samples are pooled before ranking because percentiles of single workers cannot be
        // combined afterwards; Percentile relies on this ascending order.
        var seconds = results.SelectMany(r => r.ReentrySeconds).Order().ToList();
        var milliseconds = results.SelectMany(r => r.ReentryWallMilliseconds).Order().ToList();
        var detection = results.SelectMany(r => r.DetectionSeconds).Order().ToList();
        Line(text, $"workers {results.Count} (seeds {string.Join(", ", results.Select(r => r.Seed))}), {wall.TotalSeconds:0} s wall");
        Line(text, $"matches {results.Sum(r => r.MatchesFinished)} played to their result, {results.Sum(r => r.MatchesAbandoned)} left for the lobby without one");
        // Each worker counts kinds in its own dictionary, so equal keys are added up: a 2 and a 3,
        // b 1 give "a 5, b 1".
        Line(text, $"cuts {results.Sum(r => r.Cuts)}: " + string.Join(", ", results.SelectMany(r => r.CutsByKind)
            .GroupBy(k => k.Key).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Sum(k => k.Value)}")));
        Line(text, $"game server killed (kill -9) mid-match and started again at its address {results.Sum(r => r.Restarts)} times");
        Line(text, $"re-entries {results.Sum(r => r.Reentries)}; prompt to rebuilt board p50 {Percentile(seconds, 50):0.00} s, p99 {Percentile(seconds, 99):0.00} s game time"
            + $" (p50 {Percentile(milliseconds, 50):0} ms, p99 {Percentile(milliseconds, 99):0} ms wall, the game clock running up to 40 times faster)");
        Line(text, $"cut noticed (the prompt shows) p50 {Percentile(detection, 50):0.00} s, p99 {Percentile(detection, 99):0.00} s game time, over {detection.Count} cuts"
            + " (a close or reset at once; a stall or a dropped direction by the heartbeat watch or the server's closing)");
        Line(text, $"board checks {results.Sum(r => r.BoardChecks)} (each turn of the player, the client's board against the server's)");
        var faults = results.SelectMany(r => r.Faults).ToList();
        Line(text, $"faults {faults.Count}");
        foreach (var fault in faults) Line(text, "  " + fault);
        return text.ToString();
    }

    /// <summary>
    /// Nearest rank, without interpolation: of 10 values, p50 takes index 4 and p99 index 9, the
    /// largest. An empty list gives NaN, which is printed as such.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];

    private static void Line(StringBuilder text, string line) => text.Append(line).Append('\n');
}
