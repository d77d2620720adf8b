/*
 * Runs the real app as a watcher against an embedded server, both inside the test process. The
 * first test plays the host by hand through Wire: it logs in at the lobby, creates a private room,
 * enters it on a second connection and starts the match. A background task then cuts the watcher's
 * connection while AppRunner.Run blocks the test, and the outcome is read from the exit code, the
 * client's log and the server's store. The second test asks for a code no room has. Speed, the
 * directory and the output writers come from the AutoplayRun base.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;

namespace DiceTrail.App.Tests;

/// <summary>A headless --watch run from a new profile against the real servers: a host opens a private
/// room and starts it against a bot, the server playing the host's turns; the app watches it by code.</summary>
public sealed class WatchTests : AutoplayRun
{
    [Fact]
    public async Task HeadlessWatch_FollowsTheMatchToItsEnd_LogsTheWinner_ExitsZero_AndMovesNoGold()
    {
        // Port 0 lets the system pick free ports, so the real lobby port has to be read from
        // LobbyEndPoint once the server has started.
        var settings = new ServerSettings { LobbyPort = 0, GamePort = 0, Data = Path.Combine(_dir, "server"), Verbose = false };
        // The settings get the same Speed that the app is given by --speed below, and get it
        // before the server starts with them.
        LobbyServerChoice.KeepPace(settings, Speed);
        await using var server = await EmbeddedServer.StartAsync(settings, NullServerLog.Instance);
        using var lobby = await Wire.ConnectAsync("127.0.0.1", server.LobbyEndPoint!.Port);
        await lobby.SendAsync(new LoginRequest(1, "device-watched-host"));
        // The key from the lobby login is what admits this player to the room, which is reached
        // over a separate connection.
        long entryKey = (await lobby.ExpectAsync<LoginAnswer>()).EntryKey;
        await lobby.SendAsync(new PrivateCreateRequest(1, 1, 500));
        PrivateCreateAnswer room = await lobby.ExpectAsync<PrivateCreateAnswer>();
        using var seat = await Wire.ConnectAsync(room.Host, room.Port);
        await seat.SendAsync(new EnterRequest(entryKey));
        Assert.True((await seat.ExpectAsync<EnterAnswer>()).UserId >= 1);
        await seat.SendAsync(new GameStartRequest());
        // Once the app watches, its connection is cut: it comes back to watching by itself.
        Task<bool> cutOff = Task.Run(async () =>
        {
            // One deadline covers both waits: 60 seconds in all for the watcher to appear, be cut
            // off and return.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && server.Game.Rooms.All(r => r.Watchers == 0)) await Task.Delay(20);
            // With no room left there is nothing to cut, and the task reports failure instead of
            // throwing.
            if (server.Game.Rooms.SingleOrDefault() is not { } watched) return false;
            // Into the match for a while: the loss comes while pieces move, not while the scene loads.
            await Task.Delay(300);
            watched.CloseWatchers("cut off by the test");
            while (DateTime.UtcNow < deadline && watched.Watchers == 0 && watched.Phase != DiceTrail.Server.Game.RoomPhase.Over) await Task.Delay(20);
            // The wait above also ends when the match is over or time runs out, so the count
            // decides whether the watcher really came back.
            return watched.Watchers == 1;
        });

        // This call blocks until the app exits, which is why the cut-off runs as a task started
        // earlier. The room code is passed in lower case, so the run also depends on codes being
        // accepted in either case. The invariant culture keeps a comma out of the speed.
        int code = AppRunner.Run(
        [
            "--headless", "--watch", room.Code.ToLowerInvariant(), "--speed", Speed.ToString(CultureInfo.InvariantCulture), "--seconds", "2400",
            "--data", Path.Combine(_dir, "client"), "--server", $"127.0.0.1:{server.LobbyEndPoint!.Port}",
        ], _output, _error);

        string log = File.ReadAllText(Path.Combine(_dir, "client", FileLogSink.DefaultFileName));
        // On failure only the error, warning and watch lines of the log are shown, as the whole
        // log would bury them.
        Assert.True(code == 0, $"exit code {code}: {_error}\n" + string.Join('\n', log.Split('\n').Where(l => l.Contains("ERROR") || l.Contains("WARN") || l.Contains("Watch"))));
        Assert.True(await cutOff, "the watcher did not come back after its connection was cut");
        // Either side may win, so the pattern accepts both names.
        Assert.Matches(@"Watched match: (Guest1|Bot2) won", log);
        Assert.DoesNotContain(" WARN ", log);
        Assert.DoesNotContain(" ERROR ", log);
        // The identity file the client wrote is the link to its account in the server's store.
        string device = File.ReadAllText(Path.Combine(_dir, "client", FileDeviceIdentity.FileName)).Trim();
        var watcher = server.Store.FindDevice(device)!;
        // Unchanged starting gold with no win and no loss shows that the match was not settled on
        // the watcher's account.
        Assert.Equal((settings.StartingGold, 0, 0), (watcher.Gold, watcher.Wins, watcher.Losses));
        Assert.StartsWith("Watch", watcher.Nickname);
    }

    [Fact]
    public async Task HeadlessWatch_OfACodeThatNamesNoMatch_ExitsWithFive_SayingWhy()
    {
        var settings = new ServerSettings { LobbyPort = 0, GamePort = 0, Data = Path.Combine(_dir, "server"), Verbose = false };
        LobbyServerChoice.KeepPace(settings, Speed);
        await using var server = await EmbeddedServer.StartAsync(settings, NullServerLog.Instance);

        // No room has been created on this server, so the code cannot name a match.
        int code = AppRunner.Run(
        [
            "--headless", "--watch", "ZZZZZZ", "--speed", Speed.ToString(CultureInfo.InvariantCulture), "--seconds", "120",
            "--data", Path.Combine(_dir, "client"), "--server", $"127.0.0.1:{server.LobbyEndPoint!.Port}",
        ], _output, _error);

        Assert.Equal(AppRunner.WatchFailureExitCode, code);
        // The message is recognised by its text key.
        Assert.Contains("lobby.watch.notFound", _error.ToString());
    }

    /// <summary>A bare connection that reads whole frames, skipping those it is not waiting for.</summary>
    private sealed class Wire : IDisposable
    {
        /// <summary>
        /// Owns the socket: disposing the client closes the stream taken from it too.
        /// </summary>
        private readonly TcpClient _client;
        private readonly NetworkStream _stream;

        /// <summary>
        /// Private because GetStream needs a connected client; ConnectAsync connects first and then
        /// constructs.
        /// </summary>
        private Wire(TcpClient client)
        {
            _client = client;
            _stream = client.GetStream();
        }

        public static async Task<Wire> ConnectAsync(string host, int port)
        {
            var client = new TcpClient();
            await client.ConnectAsync(host, port);
            return new Wire(client);
        }

        public Task SendAsync<T>(T message)
            where T : struct, IMessage<T> => _stream.WriteAsync(MessageFrames.ToArray(message)).AsTask();

        /// <summary>
        /// Frames with another id are read whole and dropped, so an answer that arrives before it
        /// is asked for is lost. Callers must expect messages in the order the server sends them.
        /// </summary>
        public async Task<T> ExpectAsync<T>()
            where T : struct, IMessage<T>
        {
            // The ten seconds cover the whole wait, skipped frames included; after that the read
            // is cancelled and throws.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var header = new byte[Packet.HeaderSize];
            while (true)
            {
                await _stream.ReadExactlyAsync(header, timeout.Token);
                // The first two header bytes hold the length of the body without the header, low
                // byte first: 05 00 means five more bytes to read. The two bytes after them hold
                // the message id.
                int length = BinaryPrimitives.ReadUInt16LittleEndian(header);
                var frame = new byte[Packet.HeaderSize + length];
                header.CopyTo(frame, 0);
                await _stream.ReadExactlyAsync(frame.AsMemory(Packet.HeaderSize), timeout.Token);
                if (BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(2)) == T.Id) return MessageFrames.Read<T>(frame);
            }
        }

        public void Dispose() => _client.Dispose();
    }
}
