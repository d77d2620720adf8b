using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using DiceTrail.App;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;

// The autoplay soak: the app plays N whole matches in a row, headless and unattended, against the
// reference server started here on loopback; game time runs F times faster, the server keeping pace.
// Reads the app's log: one line per ended match with the managed heap after a full collection, and
// every error line. Passes when the run exits 0, no error line was written, and the heap after the
// last match is within 5 % of the heap after match 2 (match 1 still warms caches up).
// Usage: dotnet run -c Release --project bench/DiceTrail.Soak -- [matches (20)] [speed (40)]

int matches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
double speed = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 40;
string work = Directory.CreateTempSubdirectory("dicetrail-soak-").FullName;
try
{
    var settings = new ServerSettings { LobbyPort = 0, GamePort = 0, Data = Path.Combine(work, "server"), Verbose = false };
    LobbyServerChoice.KeepPace(settings, speed);
    await using var server = await EmbeddedServer.StartAsync(settings, NullServerLog.Instance);
    string data = Path.Combine(work, "client");
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (string arg in new[]
    {
        typeof(AppRunner).Assembly.Location, "--headless", "--autoplay", "--matches", matches.ToString(CultureInfo.InvariantCulture),
        "--speed", speed.ToString(CultureInfo.InvariantCulture), "--data", data, "--server", $"127.0.0.1:{server.LobbyEndPoint!.Port}",
    })
    {
        start.ArgumentList.Add(arg);
    }
    var clock = Stopwatch.StartNew();
    using var app = Process.Start(start)!;
    _ = app.StandardOutput.ReadToEndAsync();
    _ = app.StandardError.ReadToEndAsync();
    await app.WaitForExitAsync();
    clock.Stop();

    var ended = new Regex(@"Autoplay: (\d+) match(?:es)? played to the end \(managed heap (\d+) bytes, working set (\d+) bytes\)");
    var heaps = new List<(int Match, long Heap, long WorkingSet)>();
    var errors = new List<string>();
    foreach (string line in File.ReadAllLines(Path.Combine(data, DiceTrail.Engine.Logging.FileLogSink.DefaultFileName)))
    {
        if (ended.Match(line) is { Success: true } m)
        {
            heaps.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        }
        if (line.Contains(" ERROR ", StringComparison.Ordinal)) errors.Add(line);
    }

    Console.WriteLine($"{heaps.Count} of {matches} matches in {clock.Elapsed.TotalSeconds:0.0} s (speed {speed}), exit code {app.ExitCode}");
    Console.WriteLine("match  managed heap (KiB)  working set (MiB)");
    foreach (var (match, heap, workingSet) in heaps) Console.WriteLine($"{match,5}  {heap / 1024,18:N0}  {workingSet / 1048576.0,17:0.0}");
    foreach (string error in errors) Console.WriteLine("error line: " + error);
    bool ok = app.ExitCode == 0 && errors.Count == 0 && heaps.Count == matches && matches >= 2;
    if (ok)
    {
        double growth = (double)heaps[^1].Heap / heaps[1].Heap - 1;
        Console.WriteLine($"heap after match {matches} vs match 2: {growth:+0.0%;-0.0%}");
        ok = Math.Abs(growth) <= 0.05;
    }
    Console.WriteLine(ok ? "PASS" : $"FAIL (the app's log is kept in {data})");
    if (ok) Directory.Delete(work, recursive: true);
    return ok ? 0 : 1;
}
catch
{
    Console.WriteLine($"The run failed; its files are kept in {work}");
    throw;
}
