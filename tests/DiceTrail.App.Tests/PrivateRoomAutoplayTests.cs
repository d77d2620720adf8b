using System.Globalization;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.App.Tests;

/// <summary>
/// The app's unattended play with a friend against the real server: the friend is a protocol client
/// the test plays (it makes the room and passes the code, and has the server play its seat), the app joins with <c>--join</c> and then takes the rematch, and nobody else sits with them.
/// </summary>
public sealed class PrivateRoomAutoplayTests : AutoplayRun
{
    private const int Bet = 500;

    [Fact]
    public async Task HeadlessAutoplay_JoinsAFriendsRoomByCode_ThenTakesTheRematch_WithNobodyElseSeated_AndBothPaidForBoth()
    {
        var settings = new ServerSettings { LobbyPort = 0, GamePort = 0, Data = Path.Combine(_dir, "server"), Verbose = false };
        LobbyServerChoice.KeepPace(settings, Speed);
        await using var server = await EmbeddedServer.StartAsync(settings, NullServerLog.Instance);
        await using RawClient lobby = await RawClient.ConnectAsync(server.LobbyEndPoint!);
        long entryKey = await LoginAsync(lobby);
        await lobby.SendAsync(new PrivateCreateRequest(1, 1, Bet));
        PrivateCreateAnswer created = await lobby.ExpectAsync<PrivateCreateAnswer>();
        await using SeatedClient first = await EnterAsync(created.Host, created.Port, entryKey, alone: true);

        Task<int> app = Task.Run(() => AppRunner.Run(
        [
            "--headless", "--autoplay", "--join", created.Code, "--matches", "2",
            "--speed", Speed.ToString(CultureInfo.InvariantCulture), "--seconds", "3600",
            "--data", Path.Combine(_dir, "client"), "--server", $"127.0.0.1:{server.LobbyEndPoint!.Port}",
        ], new StringWriter(), new StringWriter()));

        // The app is the one who arrives: a person, not a bot, and the room starts once it is full.
        await first.ExpectAsync<GameEndNotice>();
        Assert.Equal(2, first.Seen.Count);

        // Back at the lobby, the friend takes the rematch the app takes too, whichever gets there first.
        await using RawClient again = await RawClient.ConnectAsync(server.LobbyEndPoint!);
        entryKey = await LoginAsync(again);
        RematchNotice offer = await again.ExpectAsync<RematchNotice>();
        await again.SendAsync(new PrivateJoinRequest(offer.Code, 1));
        PrivateJoinAnswer joined = await again.ExpectAsync<PrivateJoinAnswer>();
        Assert.Equal(PrivateRoomResult.Found, joined.Result);
        await using SeatedClient second = await EnterAsync(joined.Host, joined.Port, entryKey, alone: null);
        await second.ExpectAsync<GameEndNotice>();
        Assert.Equal(2, second.Seen.Count);

        Assert.Equal(0, await app);
        Account friend = server.Store.FindDevice("device-friend")!;
        string device = File.ReadAllText(Path.Combine(_dir, "client", FileDeviceIdentity.FileName)).Trim();
        Account player = server.Store.FindDevice(device)!;
        Assert.Equal((2, 2), (friend.Wins + friend.Losses, player.Wins + player.Losses));
        Assert.Equal(2, friend.Wins + player.Wins);
        foreach (Account account in new[] { friend, player })
        {
            Assert.Equal(settings.StartingGold - 2 * Bet + account.Wins * 2 * Bet, account.Gold);
            Assert.Equal(account.Gold, server.Store.Ledger(account.Id).Sum(e => e.Delta));
        }
        string log = File.ReadAllText(Path.Combine(_dir, "client", FileLogSink.DefaultFileName));
        Assert.Contains($"Private room code: {created.Code}", log);
        Assert.DoesNotContain(" ERROR ", log);
    }

    internal static async Task<long> LoginAsync(RawClient lobby)
    {
        await lobby.SendAsync(new LoginRequest(1, "device-friend"));
        LoginAnswer login = await lobby.ExpectAsync<LoginAnswer>();
        Assert.Equal(LoginResult.Accepted, login.Result);
        return login.EntryKey;
    }

    // Enter the seat and check the room holds only people: the user list the enter brings, alone in it
    // or not as asked (either when null).
    internal static async Task<SeatedClient> EnterAsync(string host, ushort port, long entryKey, bool? alone)
    {
        RawClient game = await RawClient.ConnectAsync(host, port);
        await game.SendAsync(new EnterRequest(entryKey));
        Assert.True((await game.ExpectAsync<EnterAnswer>()).UserId >= 1);
        UserListNotice users = await game.ExpectAsync<UserListNotice>();
        await game.SendAsync(new AutoPlayRequest(AutoPlayRequest.On));
        if (alone is { } expected) Assert.Equal(expected, users.Users.Count == 1);
        return new SeatedClient(game, users.Users.ToList());
    }

    /// <summary>A seat's connection and every person it saw in the room.</summary>
    internal sealed class SeatedClient(RawClient game, List<RoomUser> seen) : IAsyncDisposable
    {
        public List<RoomUser> Seen { get; } = seen;

        public async Task<T> ExpectAsync<T>()
            where T : struct, IMessage<T>
        {
            // Arrivals come before the game end; each is noted, and none may be a bot.
            while (typeof(T) != typeof(EnterNotice) && Seen.Count < 2)
            {
                Seen.Add((await game.ExpectAsync<EnterNotice>()).User);
            }
            T message = await game.ExpectAsync<T>();
            if (message is EnterNotice arrival) Seen.Add(arrival.User);
            Assert.DoesNotContain(Seen, u => u.Nickname.StartsWith("Bot", StringComparison.Ordinal));
            return message;
        }

        public ValueTask DisposeAsync() => game.DisposeAsync();
    }
}

/// <summary>The app as the host: <c>--private</c> makes the room and writes its code to the log, where
/// the friend (a protocol client the test plays) reads it and joins; the full room starts itself.</summary>
public sealed class PrivateRoomHostAutoplayTests : AutoplayRun
{
    [Fact]
    public async Task HeadlessAutoplay_MakesAPrivateRoom_LogsItsCode_AndPlaysTheFriendWhoGivesIt()
    {
        var settings = new ServerSettings { LobbyPort = 0, GamePort = 0, Data = Path.Combine(_dir, "server"), Verbose = false };
        LobbyServerChoice.KeepPace(settings, Speed);
        await using var server = await EmbeddedServer.StartAsync(settings, NullServerLog.Instance);
        string logFile = Path.Combine(_dir, "client", FileLogSink.DefaultFileName);

        Task<int> app = Task.Run(() => AppRunner.Run(
        [
            "--headless", "--autoplay", "--private", "--matches", "1",
            "--speed", Speed.ToString(CultureInfo.InvariantCulture), "--seconds", "3600",
            "--data", Path.Combine(_dir, "client"), "--server", $"127.0.0.1:{server.LobbyEndPoint!.Port}",
        ], new StringWriter(), new StringWriter()));
        string? code = null;
        for (DateTime until = DateTime.UtcNow.AddSeconds(20); code is null && DateTime.UtcNow < until; await Task.Delay(20))
        {
            code = ReadCode(logFile);
        }
        Assert.NotNull(code);

        await using RawClient lobby = await RawClient.ConnectAsync(server.LobbyEndPoint!);
        long entryKey = await PrivateRoomAutoplayTests.LoginAsync(lobby);
        await lobby.SendAsync(new PrivateJoinRequest(code, 1));
        PrivateJoinAnswer joined = await lobby.ExpectAsync<PrivateJoinAnswer>();
        Assert.Equal((PrivateRoomResult.Found, (byte)1, Bet), (joined.Result, joined.Size, joined.Bet));
        await using PrivateRoomAutoplayTests.SeatedClient game = await PrivateRoomAutoplayTests.EnterAsync(joined.Host, joined.Port, entryKey, alone: false);
        await game.ExpectAsync<GameEndNotice>();

        Assert.Equal(0, await app);
        Account friend = server.Store.FindDevice("device-friend")!;
        Assert.Equal(1, friend.Wins + friend.Losses);
        Assert.Equal(friend.Gold, server.Store.Ledger(friend.Id).Sum(e => e.Delta));
    }

    private const int Bet = 500;

    // The code from the line the app writes once the room is made; null until then. The log is shared
    // with the writer, so it is opened for reading beside it.
    private static string? ReadCode(string logFile)
    {
        if (!File.Exists(logFile))
        {
            return null;
        }
        using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        const string Marker = "Private room code: ";
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            int at = line.IndexOf(Marker, StringComparison.Ordinal);
            if (at >= 0)
            {
                return line[(at + Marker.Length)..].Trim();
            }
        }
        return null;
    }
}
