/*
 * Adds spectators to the matches of a game server and counts what they receive. RunAsync polls the
 * match list over a short-lived connection and starts one WatchAsync task per spectator, each with
 * a connection of its own. Those tasks run in parallel and share the counters, which are therefore
 * changed through Interlocked and may be read through Totals at any time. Cancelling the token
 * ends the polling and the spectators, and RunAsync returns only after all of them have finished.
 */
using System.Net;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.LoadTest;

/// <summary>
/// Watchers beside a play run: once a second the game server's live public matches are listed, and
/// each is topped up to <see cref="LoadSettings.Watchers"/> watchers, which read every notice until
/// the match's end. What they cost the server shows in its processor and memory beside a run without
/// them; what they receive is counted here, apart from the players' messages.
/// </summary>
public sealed class WatcherCrowd(LoadSettings settings, IPEndPoint game)
{
    /// <summary>
    /// Separate statistics for these connections, so that their traffic stays out of the players'
    /// figures.
    /// </summary>
    private readonly LoadStats _connections = new();
    /// <summary>
    /// Watchers started per room, not those still connected: the number is not lowered when one
    /// leaves.
    /// </summary>
    private readonly Dictionary<string, int> _watching = new(StringComparer.Ordinal);
    private long _notices;
    private int _admitted;
    private int _refused;
    private int _peak;
    private int _open;

    /// <summary>Watchers let in, refused (the room full, the match over), and at most at once.</summary>
    public (int Admitted, int Refused, int Peak, long Notices) Totals =>
        (Volatile.Read(ref _admitted), Volatile.Read(ref _refused), Volatile.Read(ref _peak), Interlocked.Read(ref _notices));

    public async Task RunAsync(CancellationToken stop)
    {
        var watchers = new List<Task>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // Closed at the end of the block, before the pause, so the polling holds no
                // connection between rounds.
                await using (FrameConnection list = await FrameConnection.ConnectAsync(game, _connections, settings.AnswerTimeout, stop))
                {
                    await list.SendAsync(new WatchListRequest());
                    // Without an answer this round starts nobody, and the next one asks again.
                    if (await NextOfAsync(list, TCP_ID.NG_WATCH_LIST_ACK, stop) is { } answer)
                    {
                        foreach (LiveMatch match in answer.Read<WatchListAnswer>().Matches)
                        {
                            lock (_watching)
                            {
                                int have = _watching.GetValueOrDefault(match.Room);
                                // With 3 watchers wanted, a room's first listing has 0 and starts
                                // 3; at the next listing it has 3 and the loop body does not run.
                                for (int i = have; i < settings.Watchers; i++)
                                {
                                    watchers.Add(Task.Run(() => WatchAsync(match.Room, stop)));
                                }
                                _watching[match.Room] = Math.Max(have, settings.Watchers);
                            }
                        }
                    }
                }
                await Task.Delay(TimeSpan.FromSeconds(1), stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
        // Totals are final once this completes, as no watcher is left to change them.
        await Task.WhenAll(watchers);
    }

    private async Task WatchAsync(string room, CancellationToken stop)
    {
        try
        {
            await using FrameConnection connection = await FrameConnection.ConnectAsync(game, _connections, settings.AnswerTimeout, stop);
            await connection.SendAsync(new WatchRequest(room));
            // No answer in time counts as a refusal, just like an answer other than Accepted.
            if (await NextOfAsync(connection, TCP_ID.NG_WATCH_ACK, stop) is not { } ack || ack.Read<WatchAnswer>().Result != WatchResult.Accepted)
            {
                Interlocked.Increment(ref _refused);
                return;
            }
            Interlocked.Increment(ref _admitted);
            // The value returned by the increment includes this watcher, so the peak is right even
            // if another leaves before the next line.
            int open = Interlocked.Increment(ref _open);
            InterlockedMax(ref _peak, open);
            try
            {
                // Null ends the watching too, for example after a silence as long as the timeout.
                while (await connection.NextAsync(settings.SilenceTimeout, stop) is { } message)
                {
                    // Counted before the check, so the end notice is included.
                    Interlocked.Increment(ref _notices);
                    if (message.Packet.Getid() == (ushort)TCP_ID.NG_GAMEEND_NOTICE)
                    {
                        return;
                    }
                }
            }
            finally
            {
                // Runs on the match's end, on cancellation and on a failure alike, so the open
                // count cannot drift upwards.
                Interlocked.Decrement(ref _open);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or TimeoutException)
        {
            Interlocked.Increment(ref _refused);
        }
    }

    /// <summary>
    /// Reads until the wanted message comes and drops those before it. The timeout applies to each
    /// wait, not to the whole search; null means that no further message came.
    /// </summary>
    private async Task<DiceTrail.Protocol.Packet?> NextOfAsync(FrameConnection connection, TCP_ID id, CancellationToken stop)
    {
        while (await connection.NextAsync(settings.AnswerTimeout, stop) is { } message)
        {
            if (message.Packet.Getid() == (ushort)id)
            {
                return message.Packet;
            }
        }
        return null;
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Writes only if the target still holds the value just read, otherwise looks again.
        // Raising 5 to 7 while another task stores 6 fails once, then replaces the 6; had the
        // other stored 9, the loop would end and leave it.
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
