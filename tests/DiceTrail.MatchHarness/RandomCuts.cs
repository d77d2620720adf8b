using DiceTrail.Client.Match;
using DiceTrail.FaultProxy;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.MatchHarness;

/// <summary>
/// Breaks a match's game connection again and again at random points, all drawn from one seed:
/// on each new link (the match's first, and the one of each re-entry) it arms one fault, at a
/// game message a few ahead (a dice, move or next-play notice, or a request of the player), or a
/// byte offset that may fall inside a message; the fault closes or resets both sides, stalls the
/// link half-open, or drops one direction. A trigger that has not been reached after a random
/// while of play (its message may never come) gives way to the same kind of fault at once. Runs
/// on the match's thread, from the frame hook.
/// </summary>
public sealed class RandomCuts
{
    private static readonly ushort[] GameNotices =
        [(ushort)TCP_ID.DG_DICE_VALUES_NOTICE, (ushort)TCP_ID.DG_DICE_MOVE_NOTICE, (ushort)TCP_ID.DG_NEXT_PLAY_NOTICE];

    private static readonly ushort[] GameRequests = [(ushort)TCP_ID.DG_DICE_VALUES_REQ, (ushort)TCP_ID.DG_DICE_MOVE_REQ];

    private readonly ProxiedMatch _run;
    private readonly Random _random;
    private ProxiedLink? _link;
    private Task? _pending;
    private double _fallbackAt;
    private double? _firedAt;
    private bool _noticed;

    public RandomCuts(ProxiedMatch run, int seed)
    {
        _run = run;
        _random = new Random(seed);
        run.EachMatchFrame = OnFrame;
    }

    /// <summary>Faults that fired, by what they did (a one-way cut by the direction it dropped).</summary>
    public Dictionary<string, int> ByKind { get; } = new();

    /// <summary>Simulated seconds from a fault firing to the client showing its reconnect prompt, per noticed fault.</summary>
    public List<double> DetectionSeconds { get; } = new();

    /// <summary>Faults that fired.</summary>
    public int Cuts
    {
        get
        {
            lock (ByKind) return ByKind.Values.Sum();
        }
    }

    private void OnFrame(GameRuleManager match)
    {
        double now = _run.Host.Time.Time;
        if (_pending is { IsCompletedSuccessfully: true } && _firedAt is null && !_noticed) _firedAt = now;
        if (_firedAt is { } firedAt && match.PopupRetryConnect is { ActiveSelf: true })
        {
            DetectionSeconds.Add(now - firedAt);
            _firedAt = null;
            _noticed = true;
        }
        var link = _run.Proxy.Latest;
        if (link is null || link.IsClosed) return;
        if (link != _link)
        {
            _link = link;
            _fallbackAt = now + 2 + _random.NextDouble() * 18;
            Arm(link, Draw(link));
        }
        else if (_pending is { IsCompleted: false } && now >= _fallbackAt)
        {
            _fallbackAt = double.MaxValue;
            var fault = Draw(link);
            Arm(link, fault with { Trigger = FaultTrigger.Now(fault.Trigger.Direction) });
        }
    }

    private void Arm(ProxiedLink link, Fault fault)
    {
        _firedAt = null;
        _noticed = false;
        string kind = fault.Action == FaultAction.CutOneWay ? $"{fault.Action} {fault.Trigger.Direction}" : fault.Action.ToString();
        _pending = link.Inject(fault).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            lock (ByKind) ByKind[kind] = ByKind.GetValueOrDefault(kind) + 1;
        }, TaskScheduler.Default);
    }

    private Fault Draw(ProxiedLink link)
    {
        var trigger = _random.Next(100) switch
        {
            < 55 => NoticeAhead(link, GameNotices[_random.Next(GameNotices.Length)], FlowDirection.ToClient),
            < 70 => NoticeAhead(link, GameRequests[_random.Next(GameRequests.Length)], FlowDirection.ToServer),
            _ => FaultTrigger.AtByteOffset(FlowDirection.ToClient, link.BytesSeen(FlowDirection.ToClient) + _random.Next(1, 4000)),
        };
        return _random.Next(100) switch
        {
            < 30 => Fault.Close(trigger),
            < 55 => Fault.Reset(trigger),
            < 80 => Fault.Stall(trigger),
            _ => Fault.CutOneWay(OneWay(link, _random.Next(2) == 0 ? FlowDirection.ToClient : FlowDirection.ToServer)),
        };
    }

    private FaultTrigger OneWay(ProxiedLink link, FlowDirection direction) =>
        FaultTrigger.AtByteOffset(direction, link.BytesSeen(direction) + _random.Next(1, 2000));

    private FaultTrigger NoticeAhead(ProxiedLink link, ushort id, FlowDirection direction) =>
        FaultTrigger.AtMessage(direction, link.MessagesSeen(direction, id) + _random.Next(1, 6), id);
}
