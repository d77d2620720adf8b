using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using DiceTrail.Engine.Logging;
using DiceTrail.FaultProxy;
using DiceTrail.Protocol.Ids;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;

namespace DiceTrail.App.Tests;

[Collection(ProcessWideState.Name)]
public sealed partial class AutoplayThroughCutsTests : IDisposable
{
    private const double Speed = 80;
    private const int Matches = 2;
    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-autoplay-cuts-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task HeadlessAutoplay_WhoseGameConnectionIsCutAgainAndAgain_StillPlaysItsMatches_AndExitsZero()
    {
        await using var proxy = new FaultProxy.FaultProxy(new IPEndPoint(IPAddress.Loopback, 1));
        var settings = new ServerSettings { LobbyPort = 0, GamePort = 0, PublicPort = proxy.Port, Data = Path.Combine(_dir, "server"), Verbose = false };
        LobbyServerChoice.KeepPace(settings, Speed);
        var serverLog = new ServerWarnings();
        await using var server = await EmbeddedServer.StartAsync(settings, serverLog);
        proxy.Retarget(server.GameEndPoint!);
        using var done = new CancellationTokenSource();
        var cutting = CutEveryFewMoments(proxy, done.Token);

        int code = await Task.Run(() => AppRunner.Run(
        [
            "--headless", "--autoplay", "--matches", Matches.ToString(CultureInfo.InvariantCulture),
            "--speed", Speed.ToString(CultureInfo.InvariantCulture), "--seconds", "3600",
            "--data", Path.Combine(_dir, "client"), "--server", $"127.0.0.1:{server.LobbyEndPoint!.Port}",
        ], new StringWriter(), new StringWriter()));
        done.Cancel();
        int cuts = await cutting;

        string log = File.ReadAllText(Path.Combine(_dir, "client", FileLogSink.DefaultFileName));
        Assert.True(code == 0, "exit code " + code + ": " + string.Join(Environment.NewLine, log.Split('\n').Where(l => l.Contains("ERROR") || l.Contains("Match:")).Concat(serverLog.Lines.Where(l => !l.Contains("re-entered")).TakeLast(6))));
        Assert.True(cuts >= 3 * Matches, $"only {cuts} cuts");
        long account = long.Parse(AccountLine().Match(log).Groups[1].Value, CultureInfo.InvariantCulture);
        var settled = server.Store.FindAccount(account)!;
        Assert.Equal(Matches, settled.Wins + settled.Losses);
        Assert.DoesNotContain(" ERROR ", log);
    }

    // Every few tenths of a second (several times a match at this speed) the live game link of a
    // match under way is closed, reset or stalled, in turn. A link still entering the room is left
    // alone: a cut there fails the lobby's search, not the match.
    private static async Task<int> CutEveryFewMoments(FaultProxy.FaultProxy proxy, CancellationToken done)
    {
        Func<FaultTrigger, Fault>[] kinds = [Fault.Close, Fault.Reset, Fault.Stall];
        int cuts = 0;
        ProxiedLink? last = null;
        try
        {
            while (true)
            {
                await Task.Delay(400, done);
                if (proxy.Latest is not { IsClosed: false } link || link == last || !InMatch(link)) continue;
                last = link;
                await link.Inject(kinds[cuts % kinds.Length](FaultTrigger.Now(FlowDirection.ToClient)));
                cuts++;
            }
        }
        catch (OperationCanceledException)
        {
            return cuts;
        }
    }

    private static bool InMatch(ProxiedLink link) =>
        link.MessagesSeen(FlowDirection.ToClient, (ushort)TCP_ID.NG_GAMESTART_NOTICE) > 0
        || link.MessagesSeen(FlowDirection.ToServer, (ushort)TCP_ID.NG_REENTER_REQ) > 0;

    private sealed class ServerWarnings : IServerLog
    {
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

        public IEnumerable<string> Lines => _lines;

        public void Info(string message)
        {
            if (message.Contains("wins") || message.Contains("re-entered")) _lines.Enqueue(message);
        }

        public void Warn(string message) => _lines.Enqueue(message);

        public void Error(string message) => _lines.Enqueue(message);
    }

    [GeneratedRegex(@"Logged in to the lobby: account (\d+)")]
    private static partial Regex AccountLine();
}
