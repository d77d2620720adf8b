using DiceTrail.Server.Monitoring;

namespace DiceTrail.Server.Net;

/// <summary>
/// Counts one listener's open connections in total, per address and before login, and says whether
/// one more may open, within the budget it shares with the process's other listeners. Called from the
/// accepting loop and from whichever thread ends or admits a connection; every call takes the lock.
/// </summary>
public sealed class ConnectionAdmission
{
    private readonly object _gate = new();
    private readonly ConnectionLimits _limits;
    private readonly ConnectionBudget? _budget;
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private int _open;
    private int _waiting;

    /// <summary>Counts against these limits and, when given, the budget shared with other listeners.</summary>
    public ConnectionAdmission(ConnectionLimits limits, ConnectionBudget? budget = null)
    {
        _limits = limits;
        _budget = budget;
    }

    /// <summary>Open connections.</summary>
    public int Open
    {
        get
        {
            lock (_gate)
            {
                return _open;
            }
        }
    }

    /// <summary>Open connections that have not logged in or taken a seat.</summary>
    public int Waiting
    {
        get
        {
            lock (_gate)
            {
                return _waiting;
            }
        }
    }

    /// <summary>Count a new connection from <paramref name="address"/> as open and waiting for its
    /// login, or say why it may not open and which cap refused it (one of <see cref="ServerMetrics.Caps"/>;
    /// then nothing is counted).</summary>
    public string? TryOpen(string address, out string? cap)
    {
        lock (_gate)
        {
            cap = ServerMetrics.Caps.Connections;
            if (_open >= _limits.MaxConnections)
            {
                return $"{_limits.MaxConnections} connections are open";
            }
            cap = ServerMetrics.Caps.Waiting;
            if (_waiting >= _limits.MaxWaitingConnections)
            {
                return $"{_limits.MaxWaitingConnections} connections are waiting to log in";
            }
            cap = ServerMetrics.Caps.Address;
            int fromAddress = _perAddress.GetValueOrDefault(address);
            if (fromAddress >= _limits.MaxConnectionsPerAddress)
            {
                return $"{_limits.MaxConnectionsPerAddress} connections are open from that address";
            }
            // Last, so that a refusal for one of the reasons above takes no place from the others.
            cap = ServerMetrics.Caps.Descriptors;
            if (_budget is not null && !_budget.TryTake())
            {
                return $"{_budget.Capacity} connections are open in this process, as many as its descriptor limit allows";
            }
            cap = null;
            _perAddress[address] = fromAddress + 1;
            _open++;
            _waiting++;
            return null;
        }
    }

    /// <summary>A waiting connection logged in or took a seat.</summary>
    public void Admitted()
    {
        lock (_gate)
        {
            _waiting--;
        }
    }

    /// <summary>A connection counted by <see cref="TryOpen"/> ended; <paramref name="wasWaiting"/> when it
    /// never logged in.</summary>
    public void Closed(string address, bool wasWaiting)
    {
        lock (_gate)
        {
            _budget?.Give();
            _open--;
            if (wasWaiting)
            {
                _waiting--;
            }
            int left = _perAddress[address] - 1;
            if (left == 0)
            {
                _perAddress.Remove(address);
            }
            else
            {
                _perAddress[address] = left;
            }
        }
    }
}
