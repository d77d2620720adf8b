using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Lobby;

/// <summary>
/// How many new accounts (each with the starting gold) one address may create: a burst, then as many
/// again spread over an hour. Logins run on the store worker's lanes, several at once on a store that
/// takes that, so every call takes the limit's lock.
/// </summary>
public sealed class NewAccountLimit
{
    // Addresses whose allowance is whole again are forgotten once this many are kept.
    private const int PruneAbove = 4096;

    private readonly IServerClock _clock;
    private readonly double _burst;
    private readonly double _perSecond;
    private readonly Dictionary<string, (double Left, DateTimeOffset At)> _addresses = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>At most <paramref name="perHour"/> at once from one address, and that many more an hour.</summary>
    public NewAccountLimit(IServerClock clock, int perHour)
    {
        _clock = clock;
        _burst = perHour;
        _perSecond = perHour / 3600.0;
    }

    /// <summary>Whether this address may create one more account now; counts it when it may.</summary>
    public bool TryCreate(string address)
    {
        lock (_gate)
        {
            return TryCreateLocked(address);
        }
    }

    private bool TryCreateLocked(string address)
    {
        DateTimeOffset now = _clock.UtcNow;
        double left = Left(address, now);
        if (left < 1)
        {
            return false;
        }
        _addresses[address] = (left - 1, now);
        if (_addresses.Count > PruneAbove)
        {
            foreach (string whole in _addresses.Keys.Where(a => Left(a, now) >= _burst).ToList())
            {
                _addresses.Remove(whole);
            }
        }
        return true;
    }

    private double Left(string address, DateTimeOffset now) =>
        _addresses.TryGetValue(address, out var known)
            ? Math.Min(_burst, known.Left + Math.Max(0, (now - known.At).TotalSeconds) * _perSecond)
            : _burst;
}
