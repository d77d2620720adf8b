/*
 * Starts an EmbeddedServer inside the test process and keeps it together with its captured log and
 * its data directory for tests to inspect. StartAsync takes the settings from Fast and applies the
 * caller's tweak before the server starts. Both ports are 0 by default, so clients must take the
 * real ones from Lobby and Game.
 */
using System.Net;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Rules;
using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Tests.Hosting;

/// <summary>A lobby and game server on loopback with free ports and fast time settings, in its own data directory.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// True only when StartAsync made the directory; one handed in stays with the caller, who can
    /// start another server on the same data.
    /// </summary>
    private readonly bool _ownsDirectory;

    private TestServer(EmbeddedServer server, CaptureLog log, TempDirectory directory, bool ownsDirectory)
    {
        Server = server;
        Log = log;
        Directory = directory;
        _ownsDirectory = ownsDirectory;
    }

    public EmbeddedServer Server { get; }

    public CaptureLog Log { get; }

    public TempDirectory Directory { get; }

    public IPEndPoint Lobby => Server.LobbyEndPoint!;

    public IPEndPoint Game => Server.GameEndPoint!;

    public static ServerSettings Fast(string data) => new()
    {
        Host = "127.0.0.1",
        LobbyPort = 0,
        GamePort = 0,
        Data = data,
        BotWait = 0.2,
        BotThink = 0.005,
        StartDelay = 0.05,
        TurnTime = 5,
        HeartbeatInterval = 0.5,
        HeartbeatTimeout = 30,
        Grace = 30,
        AnimationScale = 0,
        Tick = 0.005,
        RateBurst = 1000,
        RateLimit = 1000,
    };

    public static Task<TestServer> StartAsync(Action<ServerSettings>? tweak = null, IServerClock? clock = null,
        IMatchDiceSource? dice = null, TempDirectory? directory = null)
    {
        bool owns = directory is null;
        directory ??= new TempDirectory();
        ServerSettings settings = Fast(directory.Path);
        tweak?.Invoke(settings);
        var log = new CaptureLog();
        // Blocks until the server has started, so the returned task is already complete and a
        // failed start throws from the call itself.
        EmbeddedServer server = EmbeddedServer.StartAsync(settings, log, clock, dice).GetAwaiter().GetResult();
        return Task.FromResult(new TestServer(server, log, directory, owns));
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first, because its data lives in the directory deleted next.
        await Server.DisposeAsync();
        if (_ownsDirectory)
        {
            Directory.Dispose();
        }
    }
}
