using DiceTrail.Server.Storage;

namespace DiceTrail.Server.Monitoring;

/// <summary>
/// Whether the server is ready for players: it listens, and its database answers. The database is
/// asked at most once a second however often probes come, one question at a time, and an answer that
/// takes longer than <see cref="Timeout"/> counts as none. Safe from any thread.
/// </summary>
public sealed class Readiness
{
    /// <summary>How long the database may take to answer a probe.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan s_reuse = TimeSpan.FromSeconds(1);

    private readonly SemaphoreSlim _asking = new(1, 1);
    private volatile IGameStore? _store;
    private Task? _pending;
    private (DateTime At, string? Problem) _last = (DateTime.MinValue, "not started");

    /// <summary>The servers listen on this store: from now on readiness is the store's.</summary>
    public void Listening(IGameStore store) => _store = store;

    /// <summary>The servers stop listening: not ready any more.</summary>
    public void Stopping() => _store = null;

    /// <summary>Null when ready, else why not.</summary>
    public async Task<string?> CheckAsync()
    {
        if (_store is not { } store)
        {
            return "not listening";
        }
        await _asking.WaitAsync().ConfigureAwait(false);
        try
        {
            if (DateTime.UtcNow - _last.At < s_reuse)
            {
                return _last.Problem;
            }
            // A probe still hanging from before is waited for, never started twice.
            _pending ??= Task.Run(store.Ping);
            string? problem;
            try
            {
                await _pending.WaitAsync(Timeout).ConfigureAwait(false);
                _pending = null;
                problem = null;
            }
            catch (TimeoutException)
            {
                problem = $"the database did not answer within {Timeout.TotalSeconds:0.#} s";
            }
            catch (Exception e)
            {
                _pending = null;
                problem = $"the database does not answer: {e.Message}";
            }
            _last = (DateTime.UtcNow, _store is null ? "not listening" : problem);
            return _last.Problem;
        }
        finally
        {
            _asking.Release();
        }
    }
}
