/*
 * Runs one theory over two ways of stopping a real server process, an orderly stop and a kill,
 * each in the middle of a running match. The player object outlives the first process and carries
 * the user id and the gold that the final checks compare with the database. Those checks open the
 * store directly, after the match has ended on the second process.
 */
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Game;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Hosting;

/// <summary>
/// The standalone server stopped in the middle of a match, by SIGTERM or by kill -9, and started again
/// at its address on the same data directory: the player re-enters, plays on from the server's board
/// without a request refused or doubted, and the match is paid once.
/// </summary>
public sealed class RestartProcessTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_match_under_way_when_the_server_stops_is_played_on_by_the_next_process(bool kill)
    {
        ServerProcess first = await ServerProcess.StartAsync(_dir.Path);
        // The first process was started with port 0 and took a free one; the second is told to
        // take that same number.
        int gamePort = first.GamePort;
        await using TestPlayer player = await TestPlayer.LoginAsync(first.Lobby, "device-restarted");
        using (first)
        {
            await player.SearchAndEnterAsync();
            await player.Game!.SendAsync(new GameStartRequest());
            for (int i = 0; i < 40; i++)
            {
                Assert.True((await player.StepAsync()).Running);
            }
            if (kill)
            {
                await first.KillAsync();
            }
            else
            {
                // Only the orderly stop is held to exit code 0 and to five seconds.
                TimeSpan stopped = await first.TerminateAsync();
                Assert.Equal(0, first.ExitCode);
                Assert.True(stopped < TimeSpan.FromSeconds(5), $"stopped in {stopped.TotalSeconds:0.0} s");
            }
        }

        using ServerProcess second = await ServerProcess.StartAsync(_dir.Path, gamePort);
        ReentrySnapshot snapshot = await player.ReenterAsync(second.Game);
        // When the snapshot shows this player's own roll as awaited, the dice request is sent here
        // before the play loop takes over.
        if (snapshot.Current == player.UserId && snapshot.State == (int)SnapshotState.AwaitingRoll)
        {
            await player.Game!.SendAsync(new DiceValuesRequest());
        }
        (int winner, int bonus) = await player.PlayToEndAsync();

        Assert.Equal(1000, bonus);
        Assert.DoesNotContain(second.Lines, l => l.Contains("refused") || l.Contains("asks for") || l.Contains("while"));
        using var store = new SqliteGameStore(Path.Combine(_dir.Path, EmbeddedServer.DatabaseFile));
        long account = player.AccountIn(store);
        IReadOnlyList<LedgerEntry> ledger = store.Ledger(account);
        bool won = winner == player.UserId;
        Assert.Equal((1, 0, won ? 1 : 0), (ledger.Count(e => e.Kind == "bet"), ledger.Count(e => e.Kind == "refund"), ledger.Count(e => e.Kind == "win")));
        // With the bonus of 1000 asserted above, a win must leave player.Gold + 500 and a loss
        // player.Gold - 500.
        Assert.Equal(player.Gold - 500 + (won ? bonus : 0), store.FindAccount(account)!.Gold);
        // The deltas add up from zero, so the starting gold has to be a ledger entry too.
        Assert.Equal(ledger.Sum(e => e.Delta), store.FindAccount(account)!.Gold);
    }
}
