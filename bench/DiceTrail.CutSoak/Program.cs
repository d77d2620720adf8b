using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using DiceTrail.CutSoak;

// The seeded random-cut soak: whole matches against the reference server with the game connection
// cut at random points, re-entered each time, the boards compared. It starts worker processes of
// itself, one client each, with its own seed and share of the cuts, and reports what they found
// together.
//
//   dotnet run -c Release --project bench/DiceTrail.CutSoak -- [cuts] [seed] [workers]
//   (defaults: 1000 cuts, seed 1, 3 workers)

const string WorkerFlag = "--worker";

if (args.Length == 4 && args[0] == WorkerFlag)
{
    var result = CutWorker.Run(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture),
        int.Parse(args[3], CultureInfo.InvariantCulture));
    Console.WriteLine(JsonSerializer.Serialize(result));
    return result.Faults.Count == 0 ? 0 : 1;
}

int cuts = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
int workers = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
int killPercent = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
var clock = Stopwatch.StartNew();
var share = Enumerable.Range(0, workers).Select(i => cuts / workers + (i < cuts % workers ? 1 : 0)).ToArray();
var processes = Enumerable.Range(0, workers).Select(i => StartWorker(seed * 1000 + i, share[i], killPercent)).ToArray();
var results = new List<WorkerResult>();
foreach (var process in processes)
{
    string output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    string? line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
    if (line is null)
    {
        Console.Error.WriteLine($"a worker wrote no result (exit code {process.ExitCode}):{Environment.NewLine}{output}");
        return 2;
    }
    results.Add(JsonSerializer.Deserialize<WorkerResult>(line)!);
}
Console.WriteLine(CutReport.Text(results, clock.Elapsed));
return results.All(r => r.Faults.Count == 0) ? 0 : 1;

static Process StartWorker(int seed, int cuts, int killPercent)
{
    var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    // Run as "dotnet CutSoak.dll" or as the app host; either way the same program in worker mode.
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(typeof(CutWorker).Assembly.Location);
    foreach (var arg in new[] { WorkerFlag, seed.ToString(CultureInfo.InvariantCulture), cuts.ToString(CultureInfo.InvariantCulture),
        killPercent.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(arg);
    return Process.Start(info)!;
}
