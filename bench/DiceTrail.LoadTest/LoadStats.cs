using System.Collections.Concurrent;

namespace DiceTrail.LoadTest;

/// <summary>What every client of a run counts, shared and updated without locks on the hot paths.</summary>
public sealed class LoadStats
{
    private const int MaxSamples = 12;

    private readonly LatencyHistogram[] _latency = Enum.GetValues<RequestKind>().Select(_ => new LatencyHistogram()).ToArray();
    private readonly LatencyHistogram[] _steadyLatency = Enum.GetValues<RequestKind>().Select(_ => new LatencyHistogram()).ToArray();
    private volatile bool _steady;
    private readonly ConcurrentDictionary<string, long> _errors = new();
    private readonly ConcurrentQueue<string> _samples = new();
    private long _connections;
    private long _open;
    private long _peakOpen;
    private long _sent;
    private long _received;
    private long _endNotices;
    private long _wins;

    /// <summary>Answer times of every measured request together.</summary>
    public LatencyHistogram All { get; } = new();

    /// <summary>Answer times of one kind of request.</summary>
    public LatencyHistogram Latency(RequestKind kind) => _latency[(int)kind];

    /// <summary>Answer times of every measured request since <see cref="BeginSteady"/>.</summary>
    public LatencyHistogram SteadyAll { get; } = new();

    /// <summary>Answer times of one kind of request since <see cref="BeginSteady"/>.</summary>
    public LatencyHistogram SteadyLatency(RequestKind kind) => _steadyLatency[(int)kind];

    /// <summary>Whether <see cref="BeginSteady"/> was called.</summary>
    public bool IsSteady => _steady;

    /// <summary>Every client runs now: answer times from here on are also kept apart, free of the ramp,
    /// whose new accounts and first matches come at the rate the clients start.</summary>
    public void BeginSteady() => _steady = true;

    /// <summary>Connections made (lobby and game).</summary>
    public long Connections => Interlocked.Read(ref _connections);

    /// <summary>Connections open at once, at most.</summary>
    public long PeakOpen => Interlocked.Read(ref _peakOpen);

    /// <summary>Connections open now.</summary>
    public long Open => Interlocked.Read(ref _open);

    /// <summary>Messages the clients sent, heartbeat answers included.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Messages the clients received, heartbeat requests included.</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>End-of-game notices the clients received (one per person in a finished match).</summary>
    public long EndNotices => Interlocked.Read(ref _endNotices);

    /// <summary>Matches a load client won.</summary>
    public long Wins => Interlocked.Read(ref _wins);

    /// <summary>Protocol errors by kind.</summary>
    public IReadOnlyDictionary<string, long> Errors => _errors;

    /// <summary>Protocol errors of all kinds.</summary>
    public long ErrorCount => _errors.Values.Sum();

    /// <summary>The first few errors, each with its detail.</summary>
    public IEnumerable<string> ErrorSamples => _samples;

    /// <summary>A connection was made.</summary>
    public void Opened()
    {
        Interlocked.Increment(ref _connections);
        long open = Interlocked.Increment(ref _open);
        long peak = Interlocked.Read(ref _peakOpen);
        while (open > peak)
        {
            long was = Interlocked.CompareExchange(ref _peakOpen, open, peak);
            if (was == peak)
            {
                break;
            }
            peak = was;
        }
    }

    /// <summary>A connection ended.</summary>
    public void Closed() => Interlocked.Decrement(ref _open);

    /// <summary>A message went out.</summary>
    public void CountSent() => Interlocked.Increment(ref _sent);

    /// <summary>A message came in.</summary>
    public void CountReceived() => Interlocked.Increment(ref _received);

    private long _lostInMatch;
    private long _reentered;
    private long _endedAfterReentry;

    /// <summary>Game connections lost in a match (the server went away).</summary>
    public long LostInMatch => Interlocked.Read(ref _lostInMatch);

    /// <summary>Of those, re-entered with the room key.</summary>
    public long Reentered => Interlocked.Read(ref _reentered);

    /// <summary>Matches played to their end notice after a re-entry.</summary>
    public long EndedAfterReentry => Interlocked.Read(ref _endedAfterReentry);

    /// <summary>A client lost its game connection in a match.</summary>
    public void LostMatchConnection() => Interlocked.Increment(ref _lostInMatch);

    /// <summary>A client re-entered its room.</summary>
    public void ReenteredRoom() => Interlocked.Increment(ref _reentered);

    /// <summary>A match that a client re-entered reached its end notice.</summary>
    public void EndedReentered() => Interlocked.Increment(ref _endedAfterReentry);

    /// <summary>A match ended for one client.</summary>
    public void MatchEnded(bool won)
    {
        Interlocked.Increment(ref _endNotices);
        if (won)
        {
            Interlocked.Increment(ref _wins);
        }
    }

    /// <summary>Record how long a request took to be answered.</summary>
    public void Answered(RequestKind kind, long ticks)
    {
        _latency[(int)kind].Record(ticks);
        All.Record(ticks);
        if (_steady)
        {
            _steadyLatency[(int)kind].Record(ticks);
            SteadyAll.Record(ticks);
        }
    }

    /// <summary>Count a protocol error of <paramref name="kind"/>; the first few keep their detail.</summary>
    public void Error(string kind, string detail)
    {
        _errors.AddOrUpdate(kind, 1, (_, n) => n + 1);
        if (_samples.Count < MaxSamples)
        {
            _samples.Enqueue($"{kind}: {detail}");
        }
    }
}
