using DiceTrail.Engine.Hosting;

namespace DiceTrail.Benchmarks;

/// <summary>A headless host on a data directory of its own, removed again when the benchmark ends.</summary>
internal sealed class BenchmarkHost : IDisposable
{
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("dicetrail-bench-").FullName;

    public BenchmarkHost()
    {
        Host = HeadlessHost.ForTests(_dataDirectory);
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Quit();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open leaves a temp folder behind; the figures are unaffected.
        }
    }
}
