/*
 * Prints a load run's figures to standard output from counters that other code fills. Header comes
 * first, Progress is called repeatedly while the run goes, and Final closes it. Progress keeps the
 * previous call's counts and time, so its rates cover just the interval since then, while Final
 * divides the totals by the whole elapsed time. Server figures come from the child process's
 * samples and are left out or replaced by a note when there are none.
 */
using System.Globalization;

namespace DiceTrail.LoadTest;

/// <summary>The lines a run prints: what runs, progress every few seconds, the figures at the end.</summary>
public sealed class RunReport
{
    private readonly LoadSettings _settings;
    private readonly LoadStats _stats;
    /// <summary>
    /// Null for an external server, about which only its address can be printed.
    /// </summary>
    private ServerProcess? _server;
    private long _lastSent;
    private long _lastReceived;
    private TimeSpan _lastAt;

    /// <summary>A report of one run.</summary>
    /// <summary>The server process now running (the next one, after a restart).</summary>
    public ServerProcess? Server
    {
        // Peaks and log lines are read from the process set here, so after a restart they cover
        // the new process alone.
        set => _server = value;
    }

    public RunReport(LoadSettings settings, LoadStats stats, ServerProcess? server)
    {
        _settings = settings;
        _stats = stats;
        _server = server;
    }

    /// <summary>What is about to run.</summary>
    public void Header()
    {
        string where = _server is null ? $"external at {_settings.Lobby}" : $"started on loopback (child process), lobby {_settings.Lobby}";
        Line($"DiceTrail load run: {_settings.Clients} clients, rooms of {_settings.RoomSize}, {_settings.Duration.TotalSeconds:0.#} s, "
            + $"think {_settings.Think.TotalMilliseconds:0} ms, bet {_settings.Bet}, ramp {_settings.Ramp.TotalSeconds:0.#} s");
        Line($"server: {where}");
    }

    /// <summary>One line of how the run goes.</summary>
    public void Progress(TimeSpan at)
    {
        // The time since the previous call is the divisor below, so each call needs a later time
        // than the last. The first call measures from zero.
        double seconds = (at - _lastAt).TotalSeconds;
        // Each counter is read once, so the value printed and the value kept as the next baseline
        // agree. With 12000 sent before and 17000 now, 5 s apart, the line shows 1000/s.
        long sent = _stats.Sent;
        long received = _stats.Received;
        // Stays empty until the child has reported its first sample.
        string server = _server?.Latest is { } s ? $", server {Mb(s.WorkingSet)} MB, {s.MatchesFinished} matches" : "";
        Line($"{at.TotalSeconds,5:0} s: open {_stats.Open}, {(sent - _lastSent) / seconds:0}/s out, {(received - _lastReceived) / seconds:0}/s in, "
            + $"ends {_stats.EndNotices}, p99 {_stats.All.PercentileMs(0.99):0.0} ms, errors {_stats.ErrorCount}{server}");
        _lastSent = sent;
        _lastReceived = received;
        _lastAt = at;
    }

    /// <summary>The figures of the whole run.</summary>
    public void Final(TimeSpan elapsed, ServerSample? server)
    {
        double seconds = elapsed.TotalSeconds;
        Line("");
        Line($"run time             {seconds:0.0} s");
        string seen = _server is null ? "" : $" (server saw at most {_server.PeakConnections})";
        Line($"connections          {_stats.Connections} made, {_stats.PeakOpen} open at most{seen}");
        string onServer = server is null ? "not counted by an external server" : $"{server.MatchesFinished} on the server";
        Line($"matches finished     {onServer}; {_stats.EndNotices} end notices to load clients, {_stats.Wins} won by them");
        Line($"messages             {_stats.Sent} sent ({_stats.Sent / seconds:0}/s), {_stats.Received} received ({_stats.Received / seconds:0}/s), "
            + $"{(_stats.Sent + _stats.Received) / seconds:0}/s both ways");
        LatencyTable("latency (ms)", _stats.Latency, _stats.All);
        if (_stats.IsSteady)
        {
            LatencyTable("after the ramp (ms)", _stats.SteadyLatency, _stats.SteadyAll);
        }
        using (var self = System.Diagnostics.Process.GetCurrentProcess())
        {
            // Processor time adds up over all threads, so the share can pass 100 %: 30 s used in a
            // 20 s run is 150 % of one core.
            double cpu = self.TotalProcessorTime.TotalSeconds;
            Line($"load tool processor  {cpu:0.0} s ({cpu * 100 / seconds:0} % of one core, {Environment.ProcessorCount} cores)");
        }
        Line($"protocol errors      {_stats.ErrorCount}");
        // Most frequent kind first.
        foreach ((string kind, long count) in _stats.Errors.OrderByDescending(e => e.Value))
        {
            Line($"  {kind,-18} {count}");
        }
        foreach (string sample in _stats.ErrorSamples)
        {
            Line($"  e.g. {sample}");
        }
        // Both are needed below: the sample holds the last figures, the process object the peaks
        // and the log lines.
        if (_server is null || server is null)
        {
            Line("server memory        not measured (external server: read its process figures there)");
            return;
        }
        Line($"server memory        working set {Mb(server.WorkingSet)} MB (peak {Mb(_server.PeakWorkingSet)} MB), "
            + $"GC heap {Mb(server.GcHeap)} MB (peak {Mb(_server.PeakGcHeap)} MB), live {Mb(server.GcLive)} MB");
        Line($"server GC            {server.Gen0Collections} gen0, {server.Gen2Collections} gen2 collections");
        // Milliseconds divided by 1000 and times 100 is the division by 10: 30000 ms over 20 s
        // gives 150 %.
        Line($"server processor     {server.CpuMilliseconds / 1000.0:0.0} s ({server.CpuMilliseconds / 10.0 / seconds:0} % of one core)");
        Line($"server log           {server.Warnings} warnings, {server.Errors} errors");
        // The child passes on up to 40 warnings and 40 errors, so the list is cut to keep the
        // report short.
        foreach (string line in _server.LogLines.Take(12))
        {
            Line($"  {line}");
        }
    }

    /// <summary>
    /// Names the message that ends the wait for each kind of request; a kind not listed appears
    /// under its enum name.
    /// </summary>
    private static string Answer(RequestKind kind) => kind switch
    {
        RequestKind.Login => "login ACK",
        RequestKind.Search => "search ACK",
        RequestKind.Enter => "enter ACK",
        RequestKind.Roll => "dice values NOTICE",
        RequestKind.Move => "dice move NOTICE",
        _ => kind.ToString(),
    };

    /// <summary>
    /// Takes the lookup as a function, so one table layout serves both the whole run and the part
    /// after the ramp.
    /// </summary>
    private static void LatencyTable(string title, Func<RequestKind, LatencyHistogram> ofKind, LatencyHistogram all)
    {
        Line($"{title,-20} {"count",9} {"p50",8} {"p99",8} {"max",8}");
        foreach (RequestKind kind in Enum.GetValues<RequestKind>())
        {
            Latency($"  {Answer(kind)}", ofKind(kind));
        }
        Latency("  every request", all);
    }

    /// <summary>
    /// The column widths must match the heading in LatencyTable. The longest label, "  dice values
    /// NOTICE", fills its 20 characters exactly; a longer one would push its row out of line.
    /// </summary>
    private static void Latency(string label, LatencyHistogram h) =>
        Line($"{label,-20} {h.Count,9} {h.PercentileMs(0.50),8:0.00} {h.PercentileMs(0.99),8:0.00} {h.MaxMs,8:0.00}");

    /// <summary>
    /// Bytes to units of 1024 * 1024, so 157286400 prints as 150.0.
    /// </summary>
    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    private static void Line(string text) => Console.Out.WriteLine(text);
}
