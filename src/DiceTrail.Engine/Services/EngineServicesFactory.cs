using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services.Ads;

namespace DiceTrail.Engine.Services;

/// <summary>Builds a complete <see cref="EngineServices"/> for one profile's data directory.</summary>
public static class EngineServicesFactory
{
    /// <summary>The services of a run: log sinks first, so that loading settings and the device id can already log.</summary>
    public static EngineServices Create(EngineServicesOptions options)
    {
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(dataDirectory);
        var clock = options.UtcClock ?? new SystemUtcClock();

        var log = new Log();
        // What a person reads (console, file) has repeated lines summarised; a test's capture sees every line.
        if (options.LogToConsole) log.AddSink(new RepeatSummarySink(new ConsoleLogSink(), clock));
        foreach (var sink in options.ExtraSinks) log.AddSink(sink);
        if (options.LogToFile)
        {
            try
            {
                log.AddSink(new RepeatSummarySink(FileLogSink.InDirectory(dataDirectory), clock));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Log file could not be opened in {dataDirectory}: {e.Message}");
            }
        }

        var assets = options.AssetsDirectory ?? AssetLocator.Find();
        if (assets is null) log.Warning("No assets directory found; text resources will be missing.");

        var settings = new FileSettingsStore(dataDirectory, log, clock);
        return new EngineServices
        {
            Log = log,
            Settings = settings,
            Resources = new ResourceRegistry(assets, log),
            Sound = options.Sound ?? new SilentSoundPlayer(),
            Display = new DisplaySettings { FullScreen = options.FullScreen },
            UtcClock = clock,
            Device = new FileDeviceIdentity(dataDirectory, log),
            StoreLink = new StoreLinkOpener(log, options.StartProcess),
            Lifetime = new AppLifetime(),
            Clipboard = options.Clipboard ?? new MemoryClipboard(),
            Ads = options.Ads ?? new SimulatedAdsService(SimulatedAdsSettings.Read(settings, log, options.AdsMode), log),
            DataDirectory = dataDirectory,
        };
    }

    /// <summary>
    /// Services for a test: only the capture sink (no console, no log file), a manual UTC clock
    /// unless one is given, silence, and a store-link opener that starts nothing.
    /// </summary>
    public static EngineServices ForTests(string dataDirectory, CaptureLogSink capture, IUtcClock? clock = null) =>
        Create(new EngineServicesOptions
        {
            DataDirectory = dataDirectory,
            LogToConsole = false,
            LogToFile = false,
            ExtraSinks = [capture],
            UtcClock = clock ?? new ManualUtcClock(),
            StartProcess = _ => { },
        });
}
