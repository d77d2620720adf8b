using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Server.Monitoring;

/// <summary>
/// What the servers of a process count and time, as instruments of one <see cref="Meter"/> named
/// <see cref="MeterName"/>; an exporter (the Prometheus endpoint) reads them. Only a process that
/// exports them has a meter at all: <see cref="None"/> counts nothing, so servers without an endpoint
/// (the app's embedded one, tests) neither pay for the instruments nor mix into another's figures.
/// Safe from any thread: instruments are, and the observed sources are a concurrent list.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    /// <summary>The meter's name, for an exporter to subscribe to.</summary>
    public const string MeterName = "DiceTrail.Server";

    /// <summary>Counts nothing.</summary>
    public static readonly ServerMetrics None = new(enabled: false);

    // Answers are milliseconds on loopback and may take seconds when the database stalls.
    private static readonly double[] s_latencyBuckets =
        { 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10 };

    private readonly Meter? _meter;
    private readonly Counter<long>? _logins;
    private readonly Counter<long>? _searches;
    private readonly Counter<long>? _matchesStarted;
    private readonly Counter<long>? _matchesFinished;
    private readonly Counter<long>? _refusals;
    private readonly Histogram<double>? _answers;
    private readonly Histogram<double>? _commits;
    private readonly ConcurrentQueue<(string Role, Func<int> Count)> _connections = new();
    private readonly ConcurrentQueue<Func<int>> _rooms = new();

    /// <summary>A meter of its own when <paramref name="enabled"/>; otherwise nothing is counted.</summary>
    public ServerMetrics(bool enabled = true)
    {
        if (!enabled)
        {
            return;
        }
        _meter = new Meter(MeterName, typeof(ServerMetrics).Assembly.GetName().Version?.ToString());
        _meter.CreateObservableUpDownCounter("dicetrail.connections", ObserveConnections, "{connection}",
            "Open connections, by server role (lobby, game)");
        _meter.CreateObservableUpDownCounter("dicetrail.rooms.open", ObserveRooms, "{room}", "Rooms open on the game server");
        _logins = _meter.CreateCounter<long>("dicetrail.logins", "{login}", "Login answers, by result (accepted, refused)");
        _searches = _meter.CreateCounter<long>("dicetrail.searches", "{search}", "Match searches answered, by result (seated, refused)");
        _matchesStarted = _meter.CreateCounter<long>("dicetrail.matches.started", "{match}", "Matches started");
        _matchesFinished = _meter.CreateCounter<long>("dicetrail.matches.finished", "{match}", "Matches played to their end and settled");
        _refusals = _meter.CreateCounter<long>("dicetrail.refusals", "{refusal}",
            "Connections and requests refused or closed by a cap, by cap");
        _answers = _meter.CreateHistogram("dicetrail.answer.duration", "s",
            "From a request read off its connection to its answer queued for sending, by request kind",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = s_latencyBuckets });
        _commits = _meter.CreateHistogram("dicetrail.store.commit.duration", "s",
            "One commit of the store worker: the queued requests' database work and its commit",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = s_latencyBuckets });
    }

    /// <summary>Whether anything is counted.</summary>
    public bool Enabled => _meter is not null;

    /// <summary>Report the open connections of a server of this role (lobby, game).</summary>
    public void WatchConnections(string role, Func<int> count)
    {
        if (Enabled)
        {
            _connections.Enqueue((role, count));
        }
    }

    /// <summary>Report the rooms open on a game server.</summary>
    public void WatchRooms(Func<int> count)
    {
        if (Enabled)
        {
            _rooms.Enqueue(count);
        }
    }

    /// <summary>A login was answered.</summary>
    public void Login(bool accepted) => _logins?.Add(1, new KeyValuePair<string, object?>("result", accepted ? "accepted" : "refused"));

    /// <summary>A search was answered.</summary>
    public void Search(bool seated) => _searches?.Add(1, new KeyValuePair<string, object?>("result", seated ? "seated" : "refused"));

    /// <summary>A room's match started.</summary>
    public void MatchStarted() => _matchesStarted?.Add(1);

    /// <summary>A match's result was stored and announced.</summary>
    public void MatchFinished() => _matchesFinished?.Add(1);

    /// <summary>A cap refused a connection or a request, or closed a connection (see <see cref="Caps"/>).</summary>
    public void Refused(string cap) => _refusals?.Add(1, new KeyValuePair<string, object?>("cap", cap));

    /// <summary>The request with this message id, read at <paramref name="startedAt"/>
    /// (<see cref="Stopwatch.GetTimestamp"/>), has been answered.</summary>
    public void Answered(ushort requestId, long startedAt)
    {
        if (_answers is not null)
        {
            _answers.Record(Stopwatch.GetElapsedTime(startedAt).TotalSeconds, new KeyValuePair<string, object?>("kind", KindOf(requestId)));
        }
    }

    /// <summary>A store commit begun at <paramref name="startedAt"/> (<see cref="Stopwatch.GetTimestamp"/>) ended.</summary>
    public void Committed(long startedAt) => _commits?.Record(Stopwatch.GetElapsedTime(startedAt).TotalSeconds);

    /// <summary>The request kind a message id is reported under.</summary>
    public static string KindOf(ushort requestId) => (TCP_ID)requestId switch
    {
        TCP_ID.DG_LOGIN_REQ => "login",
        TCP_ID.DG_JOIN_REQ => "join",
        TCP_ID.DG_NICK_REGISTER_REQ => "nickname",
        TCP_ID.DG_ITEM_BUY_REQ => "box",
        TCP_ID.DG_GOLD_MINING_REQ => "advert",
        TCP_ID.NG_SEARCHGAME_REQ => "search",
        TCP_ID.NG_ENTER_REQ => "enter",
        TCP_ID.NG_REENTER_REQ => "reenter",
        TCP_ID.NG_GAMESTART_REQ => "start",
        TCP_ID.DG_DICE_VALUES_REQ => "roll",
        TCP_ID.DG_DICE_MOVE_REQ => "move",
        TCP_ID.NG_AIMODE_ONOFF_REQ => "autoplay",
        _ => "other",
    };

    /// <summary>Stop counting; the exporter forgets the instruments.</summary>
    public void Dispose() => _meter?.Dispose();

    private IEnumerable<Measurement<int>> ObserveConnections()
    {
        foreach ((string role, Func<int> count) in _connections)
        {
            yield return new Measurement<int>(count(), new KeyValuePair<string, object?>("role", role));
        }
    }

    private int ObserveRooms() => _rooms.Sum(count => count());

    /// <summary>The caps <see cref="Refused"/> names.</summary>
    public static class Caps
    {
        /// <summary>A server's open connections.</summary>
        public const string Connections = "connections";

        /// <summary>Connections not yet logged in or seated.</summary>
        public const string Waiting = "waiting";

        /// <summary>Open connections from one address.</summary>
        public const string Address = "address";

        /// <summary>The process's descriptor budget.</summary>
        public const string Descriptors = "descriptors";

        /// <summary>Messages a second (a flood closes the connection).</summary>
        public const string Rate = "rate";

        /// <summary>A message's first byte to its last.</summary>
        public const string MessageTime = "message-time";

        /// <summary>A connection's time to log in or take its seat.</summary>
        public const string LoginTime = "login-time";

        /// <summary>New accounts from one address.</summary>
        public const string NewAccounts = "new-accounts";

        /// <summary>Failed re-entries from one address, or from everywhere.</summary>
        public const string Reentries = "reentries";

        /// <summary>A game request from a connection that only watches.</summary>
        public const string WatcherRequests = "watcher-requests";
    }
}
