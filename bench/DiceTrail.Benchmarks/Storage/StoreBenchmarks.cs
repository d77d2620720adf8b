using BenchmarkDotNet.Attributes;
using DiceTrail.Server.Storage;

namespace DiceTrail.Benchmarks.Storage;

/// <summary>
/// The store calls every match pays for, one at a time as a store lane runs them: a new account, a
/// login of a known one, and a seat's life (the bet reserved, the seat claimed, the result settled),
/// alone and sixteen to a batch as a busy lane commits them. On SQLite always (a file in a temporary
/// directory); on PostgreSQL too when <c>DICETRAIL_BENCH_POSTGRES</c> holds the connection string of
/// an empty database.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private const string PostgresVariable = "DICETRAIL_BENCH_POSTGRES";
    private const int SeatsPerBatch = 16;

    private string? _directory;
    private IGameStore _store = null!;
    private long _account;
    private long _next;
    private long _now = 1_800_000_000_000;

    [ParamsSource(nameof(Databases))]
    public string Database { get; set; } = "sqlite";

    public static IEnumerable<string> Databases() =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } ? ["sqlite", "postgres"] : ["sqlite"];

    [GlobalSetup]
    public void Setup()
    {
        if (Database == "postgres")
        {
            _store = new PostgresGameStore(Environment.GetEnvironmentVariable(PostgresVariable)!);
        }
        else
        {
            _directory = Directory.CreateTempSubdirectory("dicetrail-bench-store-").FullName;
            _store = new SqliteGameStore(Path.Combine(_directory, "game.db"));
        }
        // A new device per run, so that runs on one database never meet each other's accounts.
        _account = _store.LoginOrCreate($"bench-{Guid.NewGuid():N}", long.MaxValue / 2, 1, 7, _now).Id;
        _store.IssueEntryKey(_account, "bench-key");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        if (_directory is not null)
        {
            Directory.Delete(_directory, recursive: true);
        }
    }

    [Benchmark]
    public long NewAccount() => _store.LoginOrCreate($"bench-new-{Guid.NewGuid():N}", 20_000, 1, 7, ++_now).Id;

    [Benchmark]
    public long Login() => _store.LoginOrCreate($"bench-login-{Database}", 20_000, 1, 7, ++_now).Gold;

    [Benchmark]
    public int SeatLife() => PlaySeat();

    /// <summary>Per batch of <see cref="SeatsPerBatch"/> seats.</summary>
    [Benchmark]
    public int SeatLivesInBatch()
    {
        int settled = 0;
        _store.Batch(() =>
        {
            for (int i = 0; i < SeatsPerBatch; i++)
            {
                settled += PlaySeat();
            }
        });
        return settled;
    }

    private int PlaySeat()
    {
        long now = ++_now;
        _store.Reserve(_account, "bench-key", 100, 1, 1, "g1", "127.0.0.1", now, now + 30_000, out _);
        SeatReservation claimed = _store.Claim("bench-key", "g1", "holder-g1", "127.0.0.1", now)!;
        return _store.Settle($"m{++_next}", [new SeatResult(claimed.Id, _account, Won: true, Payout: 200)], now);
    }
}
