using System.Diagnostics;
using System.Globalization;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.LoadTest;

/// <summary>
/// The reconnect storm: every client logs in and stays in the lobby; then the server is stopped and
/// started again on the same port over the same data, and each client that lost its connection tries
/// again every retry interval (as the game's reconnect prompt does) until it is logged in again.
/// Reports how long after the restart began, and after the new server listened, the last one was back.
/// </summary>
public sealed class StormRun
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);

    private readonly LoadSettings _settings;
    private readonly string _data;
    private readonly LoadStats _stats = new();
    private readonly Stopwatch _clock = new();
    private int _firstLogins;
    private int _logins;
    private long _attempts;
    private long _lastLoginTicks;

    /// <summary>A storm against the started server, whose data is in <paramref name="data"/>.</summary>
    public StormRun(LoadSettings settings, ServerProcess server, string data)
    {
        _settings = settings;
        Server = server;
        _data = data;
    }

    /// <summary>The server running now (the restarted one, once the storm began).</summary>
    public ServerProcess Server { get; private set; }

    /// <summary>Log in, restart, wait for every client to be back; 0 when all were, within the patience.</summary>
    public async Task<int> RunAsync()
    {
        Console.Out.WriteLine($"DiceTrail reconnect storm: {_settings.Clients} clients, retry every {_settings.Retry.TotalMilliseconds:0} ms, "
            + $"ramp {_settings.Ramp.TotalSeconds:0.#} s, server {(_settings.Database is null ? "SQLite" : "PostgreSQL")}");
        using var stop = new CancellationTokenSource();
        _clock.Start();
        string run = Guid.NewGuid().ToString("N")[..8];
        var clients = new Task[_settings.Clients];
        for (int i = 0; i < clients.Length; i++)
        {
            TimeSpan wait = _settings.Ramp * i / clients.Length - _clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait).ConfigureAwait(false);
            }
            string device = string.Create(CultureInfo.InvariantCulture, $"storm-{run}-{i}");
            clients[i] = Task.Run(() => StayLoggedInAsync(device, stop.Token));
        }
        bool allIn = await UntilAsync(() => Volatile.Read(ref _firstLogins) == _settings.Clients).ConfigureAwait(false);
        Console.Out.WriteLine($"logged in            {Volatile.Read(ref _firstLogins)} of {_settings.Clients} at {_clock.Elapsed.TotalSeconds:0.0} s");
        if (!allIn)
        {
            stop.Cancel();
            await Task.WhenAll(clients).ConfigureAwait(false);
            return 1;
        }

        long logins = Volatile.Read(ref _logins);
        long attempts = Interlocked.Read(ref _attempts);
        TimeSpan restartAt = _clock.Elapsed;
        int port = Server.Lobby.Port;
        await Server.DisposeAsync().ConfigureAwait(false);
        TimeSpan stoppedAt = _clock.Elapsed;
        Server = await ServerProcess.StartAsync(ServeMode.Argument,
            ServeMode.Arguments(_data, _settings.Database, _settings.GameServers, port, _settings.StoreLanes)).ConfigureAwait(false);
        TimeSpan readyAt = _clock.Elapsed;
        bool allBack = await UntilAsync(() => Volatile.Read(ref _logins) - logins >= _settings.Clients).ConfigureAwait(false);
        TimeSpan last = TimeSpan.FromTicks(Interlocked.Read(ref _lastLoginTicks)) - restartAt;
        stop.Cancel();
        await Task.WhenAll(clients).ConfigureAwait(false);

        Console.Out.WriteLine($"restart              stop took {(stoppedAt - restartAt).TotalSeconds:0.00} s, "
            + $"the new server listened {(readyAt - restartAt).TotalSeconds:0.00} s after the restart began");
        Console.Out.WriteLine($"logged in again      {Volatile.Read(ref _logins) - logins} of {_settings.Clients}; the last "
            + $"{last.TotalSeconds:0.00} s after the restart began, {(last - (readyAt - restartAt)).TotalSeconds:0.00} s after the new server listened");
        Console.Out.WriteLine($"attempts             {Interlocked.Read(ref _attempts) - attempts} connect and login attempts in the storm");
        LatencyHistogram login = _stats.Latency(RequestKind.Login);
        Console.Out.WriteLine($"login ACK (ms)       {login.Count} answers, p50 {login.PercentileMs(0.5):0.00}, p99 {login.PercentileMs(0.99):0.00}, "
            + $"max {login.MaxMs:0.00} (both logins of every client)");
        Console.Out.WriteLine($"protocol errors      {_stats.ErrorCount}");
        foreach (string sample in _stats.ErrorSamples)
        {
            Console.Out.WriteLine($"  e.g. {sample}");
        }
        return allBack && _stats.ErrorCount == 0 ? 0 : 1;
    }

    private async Task<bool> UntilAsync(Func<bool> done)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            if (waited.Elapsed > s_patience)
            {
                return false;
            }
            await Task.Delay(10).ConfigureAwait(false);
        }
        return true;
    }

    /// <summary>Log in, stay until the server closes the connection, then try again every retry interval.</summary>
    private async Task StayLoggedInAsync(string device, CancellationToken run)
    {
        // A token of its own, linked once to the run's: every wait registers with the token it is given,
        // and thousands of clients registering with the one shared token queued up on its lock.
        using var own = CancellationTokenSource.CreateLinkedTokenSource(run);
        CancellationToken stop = own.Token;
        bool first = true;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                Interlocked.Increment(ref _attempts);
                FrameConnection? lobby = await LoginAsync(device, stop).ConfigureAwait(false);
                if (lobby is null)
                {
                    await Task.Delay(_settings.Retry, stop).ConfigureAwait(false);
                    continue;
                }
                await using (lobby.ConfigureAwait(false))
                {
                    Interlocked.Exchange(ref _lastLoginTicks, _clock.Elapsed.Ticks);
                    Interlocked.Increment(ref _logins);
                    if (first)
                    {
                        Interlocked.Increment(ref _firstLogins);
                        first = false;
                    }
                    // Nothing but heartbeats comes while idle in the lobby; the end is the server closing it.
                    while (await lobby.NextAsync(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false) is not null || lobby.EndReason is null)
                    {
                    }
                }
                // The game's reconnect prompt waits its interval before the first try as well.
                await Task.Delay(_settings.Retry, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    private async Task<FrameConnection?> LoginAsync(string device, CancellationToken stop)
    {
        FrameConnection lobby;
        try
        {
            lobby = await FrameConnection.ConnectAsync(Server.Lobby, _stats, TimeSpan.FromSeconds(3), stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException || (e is OperationCanceledException && !stop.IsCancellationRequested))
        {
            // The server is down or not yet listening: expected in a storm, tried again.
            return null;
        }
        try
        {
            long sentAt = await lobby.SendAsync(new LoginRequest(1, device)).ConfigureAwait(false);
            while (await lobby.NextAsync(_settings.AnswerTimeout, stop).ConfigureAwait(false) is { } m)
            {
                if (m.Id == (ushort)TCP_ID.DG_LOGIN_ACK)
                {
                    _stats.Answered(RequestKind.Login, m.ArrivedAt - sentAt);
                    LoginResult result = m.Read<LoginAnswer>().Result;
                    if (result == LoginResult.Accepted)
                    {
                        return lobby;
                    }
                    _stats.Error("login refused", $"{device}: result {(int)result}");
                    break;
                }
            }
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            // Closed while the server stopped; tried again.
        }
        catch (MessageFormatException e)
        {
            _stats.Error("malformed message", e.Message);
        }
        await lobby.DisposeAsync().ConfigureAwait(false);
        return null;
    }
}
