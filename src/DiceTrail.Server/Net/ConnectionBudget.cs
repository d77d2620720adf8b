namespace DiceTrail.Server.Net;

/// <summary>
/// Connections that every listener of a process may hold together. Each connection takes a
/// descriptor and the process has one limit for all of them, so the listeners draw on one budget
/// instead of each getting a fixed share: a game server holding ten thousand players beside a lobby
/// where few stay must not be refused while the lobby's share stands unused. Safe from any thread.
/// </summary>
public sealed class ConnectionBudget
{
    private int _taken;

    /// <summary>A budget of <paramref name="capacity"/> connections.</summary>
    public ConnectionBudget(int capacity) => Capacity = capacity;

    /// <summary>Connections it allows at once.</summary>
    public int Capacity { get; }

    /// <summary>Connections holding a place now.</summary>
    public int Taken => Volatile.Read(ref _taken);

    /// <summary>Take a place for one more connection; false when none is left (nothing is taken then).</summary>
    public bool TryTake()
    {
        if (Interlocked.Increment(ref _taken) <= Capacity)
        {
            return true;
        }
        Interlocked.Decrement(ref _taken);
        return false;
    }

    /// <summary>Give back the place of a connection that ended.</summary>
    public void Give() => Interlocked.Decrement(ref _taken);
}
