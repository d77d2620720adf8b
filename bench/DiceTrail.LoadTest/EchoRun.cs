using System.Diagnostics;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.LoadTest;

/// <summary>
/// The echo ceiling: as many clients as the run, each on its own connection to the <see cref="EchoServer"/>
/// child, sending a frame the size of a move request and waiting for it to come back, over and over.
/// The same frame connection and counters as the run, so the two rates compare like for like.
/// </summary>
public static class EchoRun
{
    // A move request's frame: what the clients send most in a match.
    private static readonly byte[] s_frame = MessageFrames.ToArray(new DiceMoveRequest(PieceBits.USER_1, 3, 1003));

    /// <summary>Drive the echo server for the settings' echo time; messages per second both ways,
    /// counted once every client is connected.</summary>
    public static async Task<double> RunAsync(LoadSettings settings)
    {
        await using ServerProcess echo = await ServerProcess.StartAsync(EchoServer.Argument, Array.Empty<string>()).ConfigureAwait(false);
        var stats = new LoadStats();
        using var stop = new CancellationTokenSource();
        var clients = new Task[settings.Clients];
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i] = Task.Run(() => PingAsync(echo, stats, settings, stop.Token));
        }
        var clock = Stopwatch.StartNew();
        while (stats.Open < settings.Clients && clock.Elapsed < TimeSpan.FromSeconds(30) && stats.ErrorCount == 0)
        {
            await Task.Delay(50).ConfigureAwait(false);
        }
        long from = stats.Sent + stats.Received;
        TimeSpan start = clock.Elapsed;
        await Task.Delay(settings.Echo).ConfigureAwait(false);
        double rate = (stats.Sent + stats.Received - from) / (clock.Elapsed - start).TotalSeconds;
        stop.Cancel();
        await Task.WhenAll(clients).ConfigureAwait(false);
        Console.Out.WriteLine($"echo ceiling         {rate:0}/s both ways ({settings.Clients} clients, {settings.Echo.TotalSeconds:0.#} s, "
            + $"{stats.ErrorCount} errors)");
        return rate;
    }

    private static async Task PingAsync(ServerProcess echo, LoadStats stats, LoadSettings settings, CancellationToken run)
    {
        // A token of its own, linked once to the run's: every wait registers with the token it is given,
        // and thousands of clients registering with the one shared token queued up on its lock.
        using var own = CancellationTokenSource.CreateLinkedTokenSource(run);
        CancellationToken stop = own.Token;
        FrameConnection connection;
        try
        {
            connection = await FrameConnection.ConnectAsync(echo.Lobby, stats, TimeSpan.FromSeconds(10), stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or OperationCanceledException)
        {
            stats.Error("connect to the echo server failed", e.Message);
            return;
        }
        await using (connection.ConfigureAwait(false))
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await connection.SendAsync(s_frame).ConfigureAwait(false);
                    if (await connection.NextAsync(settings.AnswerTimeout, stop).ConfigureAwait(false) is null)
                    {
                        stats.Error("no echo", connection.EndReason ?? "nothing came back");
                        return;
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
            {
                stats.Error("disconnected", e.Message);
            }
        }
    }
}
