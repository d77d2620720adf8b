using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Game;

/// <summary>
/// Limits guessing at room keys: each address may fail a few re-entries and then one more every so
/// often, and when failures from everywhere together pass a rate, an address that has failed lately is
/// refused unchecked until its own allowance is whole again. Addresses that never failed are always
/// checked, so a player coming back is not shut out by someone else's guessing. Called from any
/// connection's thread; every call takes the lock.
/// </summary>
public sealed class ReentryGuard
{
    /// <summary>Failures one address may make at once.</summary>
    public const double PerAddressBurst = 5;

    /// <summary>Failures one address may make per second once its burst is spent.</summary>
    public const double PerAddressRate = 0.1;

    /// <summary>Failures all addresses together may make per second (with a burst of ten seconds' worth).</summary>
    public const double OverallRate = 20;

    // Addresses whose allowance is whole again are forgotten once this many are kept.
    private const int PruneAbove = 4096;

    private readonly object _gate = new();
    private readonly IServerClock _clock;
    private readonly Dictionary<string, Allowance> _addresses = new(StringComparer.Ordinal);
    private Allowance _overall;

    /// <summary>A guard on the server's clock.</summary>
    public ReentryGuard(IServerClock clock)
    {
        _clock = clock;
        _overall = new Allowance(OverallRate * 10, clock.UtcNow);
    }

    /// <summary>Whether a re-entry from this address is looked at at all.</summary>
    public bool MayTry(string address)
    {
        lock (_gate)
        {
            DateTimeOffset now = _clock.UtcNow;
            if (!_addresses.TryGetValue(address, out Allowance own))
            {
                return true;
            }
            own = own.Refilled(now, PerAddressBurst, PerAddressRate);
            _addresses[address] = own;
            if (own.Left < 1)
            {
                return false;
            }
            _overall = _overall.Refilled(now, OverallRate * 10, OverallRate);
            return _overall.Left >= 1 || own.Left >= PerAddressBurst;
        }
    }

    /// <summary>A re-entry from this address named no seat with its key.</summary>
    public void Failed(string address)
    {
        lock (_gate)
        {
            DateTimeOffset now = _clock.UtcNow;
            Allowance own = _addresses.TryGetValue(address, out Allowance known)
                ? known.Refilled(now, PerAddressBurst, PerAddressRate)
                : new Allowance(PerAddressBurst, now);
            _addresses[address] = own with { Left = own.Left - 1 };
            _overall = _overall.Refilled(now, OverallRate * 10, OverallRate);
            _overall = _overall with { Left = Math.Max(0, _overall.Left - 1) };
            if (_addresses.Count > PruneAbove)
            {
                foreach (string whole in _addresses.Where(a => a.Value.Refilled(now, PerAddressBurst, PerAddressRate).Left >= PerAddressBurst)
                    .Select(a => a.Key).ToList())
                {
                    _addresses.Remove(whole);
                }
            }
        }
    }

    private readonly record struct Allowance(double Left, DateTimeOffset At)
    {
        public Allowance Refilled(DateTimeOffset now, double most, double perSecond) =>
            new(Math.Min(most, Left + Math.Max(0, (now - At).TotalSeconds) * perSecond), now);
    }
}
