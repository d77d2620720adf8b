using System.Runtime.InteropServices;
using DiceTrail.Client.Autoplay;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Replay;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Raylib;
using DiceTrail.Engine.Raylib.Audio;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.Timing;

namespace DiceTrail.App;

/// <summary>
/// The app from command line to exit code: reads the options, builds the services for the profile's
/// data directory, opens the window (or none with --headless) and runs the frame loop on the lobby
/// scene until the window closes, the game quits or --seconds have passed.
/// </summary>
public static class AppRunner
{
    /// <summary>Exit code of a run that could not start (no display, unusable data directory).</summary>
    public const int StartFailureExitCode = 1;

    /// <summary>Exit code of an --autoplay run whose match could not go on, or that ended before its --matches.</summary>
    public const int AutoplayFailureExitCode = 3;

    /// <summary>Exit code of a headless --replay run whose file cannot be played, or whose replay did not reach its end.</summary>
    public const int ReplayFailureExitCode = 4;

    /// <summary>Exit code of --verify-replay when the recorded dice are not what the server promised, or cannot be checked.</summary>
    public const int DiceMismatchExitCode = 5;

    /// <summary>Exit code of a headless --watch run that did not see its match end.</summary>
    public const int WatchFailureExitCode = 6;

    /// <summary>
    /// The most game time one frame of a --speed or --replay-speed run covers: some ten frames'
    /// worth, far above a frame of a running machine, far below any wait the game times.
    /// </summary>
    public const double SpedUpMaxStepSeconds = 0.25;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var parsed = AppOptionsParser.Parse(args);
        if (!parsed.ShouldRun)
        {
            (parsed.ExitCode == 0 ? output : error).Write(parsed.Message);
            return parsed.ExitCode;
        }
        var options = parsed.Options!;
        if (options.VerifyReplay is { } verify) return ReplayVerification.Run(verify, output, error);
        if (options.Demo is { } demo && !Demos.ContainsKey(demo))
        {
            error.WriteLine(Demos.Count == 0
                ? $"No demo scene named \"{demo}\": this build has none."
                : $"No demo scene named \"{demo}\"; known: {string.Join(", ", Demos.Keys)}.");
            return AppOptionsParseResult.UsageExitCode;
        }

        string dataDirectory;
        try
        {
            dataDirectory = DataDirectory.Resolve(options.Profile, options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"The data directory could not be used: {e.Message}");
            return StartFailureExitCode;
        }

        var assets = AssetLocator.Find();
        using var sound = options.Headless || assets is null ? null : new RaylibSoundPlayer(Path.Combine(assets, "sounds"));
        var services = EngineServicesFactory.Create(new EngineServicesOptions
        {
            DataDirectory = dataDirectory,
            AssetsDirectory = assets,
            Sound = sound,
            Clipboard = options.Headless ? null : new RaylibClipboard(),
            FullScreen = options.FullScreen,
            AdsMode = options.Ads,
        });
        var log = services.Log;
        log.Info($"DiceTrail starting ({(options.Headless ? "headless" : "window")}), data directory {dataDirectory}");
        if (options.Server is { } server) log.Info($"Lobby server {server}");

        RaylibBackend? backend = null;
        if (!options.Headless)
        {
            try
            {
                backend = new RaylibBackend(new RaylibWindowOptions
                {
                    AssetsDirectory = assets,
                    ScreenshotPath = options.ScreenshotPath,
                    ScreenshotDelay = TimeSpan.FromSeconds(options.ScreenshotAfter ?? 1),
                }, services);
            }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                log.Error($"No window: {e.Message} Use --headless to run without one.");
                return StartFailureExitCode;
            }
            sound?.Start(log);
        }

        // Ctrl+C or a stop signal ends the run like closing the window: quit hooks run, settings are saved.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        void QuitOnSignal(PosixSignalContext context)
        {
            // A second signal while the first is still pending ends the process at once (a stuck frame).
            context.Cancel = !services.Lifetime.QuitRequested;
            services.Lifetime.Quit();
        }

        var feed = new MatchFeed(new ReplayLibrary(dataDirectory), () => new DateTimeOffset(services.UtcClock.UtcNow, TimeSpan.Zero), log);
        ReplayRecording? replay = null;
        if (options.Replay is { } replayPath)
        {
            try
            {
                replay = ReplayReader.Read(replayPath);
                log.Info($"Playing the replay {replayPath}: {replay.Messages.Count} messages, {(replay.Messages.Count > 0 ? replay.Messages[^1].Seconds : 0):F1} s");
            }
            catch (ReplayFileException e)
            {
                // Headless, nobody sees a lobby: the message and the exit code say it. In the
                // window the lobby opens and tells the player.
                log.Error($"Replay: {e.Message}");
                if (options.Headless)
                {
                    error.WriteLine(e.Message);
                    return ReplayFailureExitCode;
                }
                feed.ReportProblem(e);
            }
        }
        bool headlessReplay = replay is not null && options.Headless;

        // A headless replay needs no server, and starts none.
        var (lobby, embedded) = headlessReplay ? (new LobbySettings(), null) : LobbyServerChoice.Resolve(options, dataDirectory, log);
        AutoPilot? pilot = null;
        WatchPilot? watcher = null;
        using (embedded)
        using (backend)
        {
            // Sped up, a stall of the process would skip that many times its length of game time
            // in one frame; bounded, it slows the run instead, and stand-still watches keep seeing frames.
            IFrameClock clock = (options.Speed ?? options.ReplaySpeed) is { } speed
                ? new ScaledFrameClock(speed, maxStep: SpedUpMaxStepSeconds)
                : new RealFrameClock();
            var host = new EngineHost(services, clock, backend);
            if (headlessReplay)
            {
                host.Scenes.Register(TitleSceneBuilder.LobbySceneName, scene => scene.CreateObject(nameof(ReplayRunEnd)).AddComponent<ReplayRunEnd>());
                host.Scenes.Register(new InGameSceneBuilder(feed));
            }
            else
            {
                RegisterScenes(host, lobby, feed);
            }
            if (options.Demo is { } demoName) host.Scenes.Register(demoName, Demos[demoName]().Build);
            if (replay is not null) feed.PlayNext(replay);
            host.LoadScene(options.Demo ?? (replay is not null ? InGameSceneBuilder.InGameSceneName : TitleSceneBuilder.LobbySceneName));
            if (options.Autoplay)
            {
                PrivatePlan? plan = options.PrivateRoom ? PrivatePlan.Host : options.JoinCode is { } joinCode ? new PrivatePlan(joinCode) : null;
                pilot = AutoPilot.Install(host.ActiveScene!, options.Matches ?? 0, plan);
            }
            if (options.Watch is { } room) watcher = WatchPilot.Install(host.ActiveScene!, room, feed, endsRun: options.Headless);
            host.Run(options.Seconds);
        }
        services.Settings.Save();
        int code = headlessReplay ? ReplayExitCode(feed.LastReplay, error, log)
            : watcher is not null && options.Headless ? WatchExitCode(watcher, error, log)
            : AutoplayExitCode(pilot, options, log);
        log.Info("DiceTrail stopped");
        return code;
    }

    // An unattended run succeeds when every match asked for was played to its end.
    private static int AutoplayExitCode(AutoPilot? pilot, AppOptions options, Engine.Logging.Log log)
    {
        if (pilot is null) return 0;
        if (pilot.Failure is not null) return AutoplayFailureExitCode;
        if (options.Matches is { } wanted && pilot.MatchesEnded < wanted)
        {
            log.Error($"Autoplay: the run ended after {pilot.MatchesEnded} of {wanted} matches.");
            return AutoplayFailureExitCode;
        }
        return 0;
    }

    // A headless watch succeeds once the match it watched has ended and shown its winner.
    private static int WatchExitCode(WatchPilot watcher, TextWriter error, Engine.Logging.Log log)
    {
        if (watcher.Winner is not null) return 0;
        string why = watcher.Failure ?? "the run ended before the watched match did";
        if (watcher.Failure is null) log.Error($"Watching: {why}.");
        error.WriteLine($"The match could not be watched to its end: {why}.");
        return WatchFailureExitCode;
    }

    // A headless replay succeeds once it has played its match to the end (or, for a recording
    // that stops short, everything it holds).
    private static int ReplayExitCode(ReplayDirector? replay, TextWriter error, Engine.Logging.Log log)
    {
        if (replay is { ReachedEnd: true } or { StoppedShort: true }) return 0;
        const string why = "The replay did not reach its end before the run ended.";
        log.Error("Replay: " + why);
        error.WriteLine(why);
        return ReplayFailureExitCode;
    }

    /// <summary>Scenes that --demo NAME shows instead of the lobby, by name.</summary>
    public static IReadOnlyDictionary<string, Func<ISceneBuilder>> Demos { get; } =
        new Dictionary<string, Func<ISceneBuilder>>(Demo.BoardDemoSceneBuilder.ByName(), StringComparer.Ordinal);

    /// <summary>The scenes the app can load by name: the lobby, and the match it hands over to, fed (and recorded) through <paramref name="feed"/>.</summary>
    public static void RegisterScenes(EngineHost host, LobbySettings lobby, MatchFeed? feed = null)
    {
        host.Scenes.Register(new TitleSceneBuilder(lobby, feed));
        host.Scenes.Register(new InGameSceneBuilder(feed));
    }
}
