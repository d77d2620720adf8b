using System.Diagnostics;
using DiceTrail.Client.Hosting;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.Services.Ads;

namespace DiceTrail.MatchHarness;

/// <summary>
/// One client on a headless host, as every test that plays the lobby or the match builds it: a data
/// directory of its own, its log captured, a device clock that moves only when the test moves it,
/// and its own client context (network manager, helper switch, shared values), which starts as a
/// fresh process's. Nothing is shared with another client, so such tests run in parallel.
/// Disposing quits the host and deletes the directory it made.
/// </summary>
public sealed class HeadlessClient : IDisposable
{
    private readonly bool _ownsDirectory;

    /// <param name="directoryPrefix">Prefix of the temporary data directory made for the client.</param>
    /// <param name="dataDirectory">The data directory to use instead of a new one (then it is not deleted).</param>
    /// <param name="assets">Load the shipped assets (fonts, texts of the locales).</param>
    /// <param name="sound">The sound player; the engine's silent one when null.</param>
    /// <param name="ads">The ads service; the simulated one with its default settings when null.</param>
    /// <param name="startProcess">Stands in for starting a process (the store link); nothing starts when null.</param>
    public HeadlessClient(
        string directoryPrefix = "dicetrail-client-",
        string? dataDirectory = null,
        bool assets = false,
        ISoundPlayer? sound = null,
        IAdsService? ads = null,
        Action<ProcessStartInfo>? startProcess = null)
    {
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory(directoryPrefix).FullName;
        Directory.CreateDirectory(DataDirectory);
        Services = EngineServicesFactory.Create(new EngineServicesOptions
        {
            DataDirectory = DataDirectory,
            AssetsDirectory = assets ? AssetLocator.Find() : null,
            LogToConsole = false,
            LogToFile = false,
            ExtraSinks = [Sink],
            UtcClock = Clock,
            StartProcess = startProcess ?? (_ => { }),
            Sound = sound,
            Ads = ads,
        });
        Host = new HeadlessHost(Services);
        Context = ClientContext.Of(Host);
    }

    public string DataDirectory { get; }

    /// <summary>The device's UTC clock.</summary>
    public ManualUtcClock Clock { get; } = new();

    public CaptureLogSink Sink { get; } = new();

    public EngineServices Services { get; }

    public HeadlessHost Host { get; }

    /// <summary>What this client keeps beyond its scenes: its shared values, its network manager.</summary>
    public ClientContext Context { get; }

    public void Dispose()
    {
        Host.Quit();
        if (!_ownsDirectory) return;
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
