using System.Collections.Concurrent;
using System.Net;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;
using DiceTrail.FaultProxy;
using DiceTrail.Protocol.Ids;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;

namespace DiceTrail.App.Tests;

/// <summary>Autoplay through cut game connections: every cut re-entered, one refusal searched again.</summary>
public sealed class AutoplayThroughCutsTests : AutoplayRun
{
    private const int MatchesThroughCuts = 2;

    [Fact]
    public async Task HeadlessAutoplay_WhoseGameConnectionIsCutSeveralTimesAMatch_AndOnceRefused_StillPlaysItsMatches_AndExitsZero()
    {
        await using var proxy = new FaultProxy.FaultProxy(new IPEndPoint(IPAddress.Loopback, 1));
        var settings = new ServerSettings { LobbyPort = 0, GamePort = 0, PublicPort = proxy.Port, Data = Path.Combine(_dir, "server"), Verbose = false };
        LobbyServerChoice.KeepPace(settings, Speed);
        // A seat waits 5 s (wall clock) for its player: far longer than a re-entry takes on the
        // busiest machine, so only the refusal made on purpose happens.
        settings.Grace = 5;
        var serverLog = new ServerLines();
        await using var server = await EmbeddedServer.StartAsync(settings, serverLog);
        proxy.Retarget(server.GameEndPoint!);
        using var done = new CancellationTokenSource();
        var cutter = new CutsPerMatch(proxy, serverLog);
        var cutting = Task.Run(() => cutter.Run(done.Token));

        int code = await Task.Run(() => Run(server, MatchesThroughCuts));
        done.Cancel();
        await cutting;

        string log = File.ReadAllText(Path.Combine(_dir, "client", FileLogSink.DefaultFileName));
        Assert.True(code == 0, "exit code " + code + ": " + string.Join(Environment.NewLine,
            log.Split('\n').Where(l => l.Contains("ERROR") || l.Contains("Match:") || l.Contains("Autoplay:")).Concat(serverLog.Lines.TakeLast(8))));
        // The first match: cut once, its seat given up while the proxy refused the way back, the
        // re-entry refused; the lobby searched again. Each of the next two: cut three times, re-entered each time.
        Assert.Equal([1, CutsPerMatch.CutsAfterTheFirst, CutsPerMatch.CutsAfterTheFirst], cutter.CutsByMatch);
        Assert.Single(serverLog.Lines, l => l.Contains("refused (-2)"));
        Assert.Contains("Autoplay: the match was left for the lobby before its end; searching again.", log);
        Assert.Equal(MatchesThroughCuts * CutsPerMatch.CutsAfterTheFirst, serverLog.Lines.Count(l => l.Contains(" re-entered")));
        string device = File.ReadAllText(Path.Combine(_dir, "client", FileDeviceIdentity.FileName)).Trim();
        var account = server.Store.FindDevice(device)!;
        var ledger = server.Store.Ledger(account.Id);
        Assert.Equal(MatchesThroughCuts + 1, ledger.Count(e => e.Kind == "bet"));
        Assert.Equal(account.Gold, ledger.Sum(e => e.Delta));
        Assert.True(ledger.Count(e => e.Kind is "win" or "refund") <= MatchesThroughCuts + 1, "paid at most once a match");
        Assert.DoesNotContain(" ERROR ", log);
    }

    /// <summary>
    /// Cuts the game connections of the matches at chosen messages, whatever the timing: the first
    /// match's link is reset at its first move notice while the proxy refuses new connections, until
    /// the server has given the seat up; every later match's first three links (the search's, then
    /// each re-entry's) are closed, reset and stalled at their first move notice, and its fourth
    /// plays on. A link is told apart by its first request: entering a room starts a match, re-entering
    /// goes on with one. The loop only looks for new links; where a fault fires is the message.
    /// </summary>
    private sealed class CutsPerMatch(FaultProxy.FaultProxy proxy, ServerLines serverLog)
    {
        // The stall comes last: while the client waits out its heartbeat watch, the server plays on
        // for the player and may finish the match, and the link of that re-entry sees no move.
        private static readonly Func<FaultTrigger, Fault>[] Kinds = [Fault.Close, Fault.Reset, Fault.Stall];
        private static readonly FaultTrigger FirstMoveNotice = FaultTrigger.AtMessage(FlowDirection.ToClient, 1, (ushort)TCP_ID.DG_DICE_MOVE_NOTICE);
        private readonly List<int> _cuts = new();
        private int _armed;

        public static int CutsAfterTheFirst => Kinds.Length;

        /// <summary>Faults that fired, per match in the order played.</summary>
        public int[] CutsByMatch
        {
            get
            {
                lock (_cuts) return _cuts.ToArray();
            }
        }

        public async Task Run(CancellationToken done)
        {
            var seen = new HashSet<ProxiedLink>();
            while (!done.IsCancellationRequested)
            {
                foreach (var link in proxy.Links)
                {
                    if (!seen.Contains(link) && FirstRequest(link) is { } first)
                    {
                        seen.Add(link);
                        Arm(link, first);
                    }
                }
                try
                {
                    await Task.Delay(5, done);
                }
                catch (OperationCanceledException)
                {
                }
            }
        }

        private static TCP_ID? FirstRequest(ProxiedLink link) =>
            link.MessagesSeen(FlowDirection.ToServer, (ushort)TCP_ID.NG_ENTER_REQ) > 0 ? TCP_ID.NG_ENTER_REQ
            : link.MessagesSeen(FlowDirection.ToServer, (ushort)TCP_ID.NG_REENTER_REQ) > 0 ? TCP_ID.NG_REENTER_REQ
            : null;

        private void Arm(ProxiedLink link, TCP_ID first)
        {
            int match;
            lock (_cuts)
            {
                if (first == TCP_ID.NG_ENTER_REQ)
                {
                    _cuts.Add(0);
                    _armed = 0;
                }
                match = _cuts.Count;
                if (match == 0 || _armed == (match == 1 ? 1 : CutsAfterTheFirst)) return;
                _armed++;
            }
            if (match == 1)
            {
                // Nothing gets through until the seat is given up: the re-entry that follows is refused.
                proxy.Refusing = true;
                _ = Count(link.Inject(Fault.Reset(FirstMoveNotice)), match)
                    .ContinueWith(_ => RefuseUntilGivenUp(), TaskScheduler.Default);
                return;
            }
            _ = Count(link.Inject(Kinds[_armed - 1](FirstMoveNotice)), match);
        }

        private async Task Count(Task fired, int match)
        {
            await fired;
            lock (_cuts) _cuts[match - 1]++;
        }

        private async Task RefuseUntilGivenUp()
        {
            while (!serverLog.Lines.Any(l => l.Contains(" given up "))) await Task.Delay(5);
            proxy.Refusing = false;
        }
    }

    private sealed class ServerLines : IServerLog
    {
        private readonly ConcurrentQueue<string> _lines = new();

        public IEnumerable<string> Lines => _lines;

        public void Info(string message) => _lines.Enqueue(message);

        public void Warn(string message) => _lines.Enqueue(message);

        public void Error(string message) => _lines.Enqueue(message);
    }
}
