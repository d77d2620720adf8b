using DiceTrail.Protocol.Board;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Net;
using DiceTrail.Server.Rules;

namespace DiceTrail.Server.Game;

// Watchers: connections that receive what the players receive and can change nothing. Like every
// public call of the room, these take its lock.
public sealed partial class Room
{
    private readonly Watchers _watchers = new();

    /// <summary>Watchers now.</summary>
    public int Watchers
    {
        get
        {
            lock (_gate)
            {
                return _watchers.Count;
            }
        }
    }

    /// <summary>Requests from watchers refused since the room opened.</summary>
    public int WatcherRequestsRefused
    {
        get
        {
            lock (_gate)
            {
                return _watchers.Refused;
            }
        }
    }

    /// <summary>Let the channel watch: answered, then given the user list, the board and the values still
    /// to be played, the fair-dice commitment (and the result and the seed, once the match is over), as a re-entering player is, and from then on every notice. <paramref name="watching"/>
    /// binds the connection to the room before anything is sent. Watching never holds the match up.</summary>
    public WatchResult Watch(IMessageChannel channel, Action watching)
    {
        lock (_gate)
        {
            if (_watchers.IsFull)
            {
                channel.Send(ServerMessage.Of(new WatchAnswer(WatchResult.Full, _watchers.Count)));
                return WatchResult.Full;
            }
            _watchers.Add(channel);
            watching();
            channel.Send(ServerMessage.Of(new WatchAnswer(WatchResult.Accepted, _watchers.Count)));
            channel.Send(ServerMessage.Of(Roster()));
            channel.Send(Snapshot());
            if (_dice is not null)
            {
                // The fair-dice commitment as a re-entering player gets it: the values still to be
                // played are not yet counted as drawn.
                channel.Send(Commitment(rolledAgain: Phase == RoomPhase.Playing && _rules!.Phase == TurnPhase.Move ? _rules.PendingValues.Count : 0));
            }
            if (_endAnnounced is not null)
            {
                channel.Send(_endAnnounced);
                channel.Send(_seedAnnounced!);
            }
            else if (Phase == RoomPhase.Playing && _rules!.Phase == TurnPhase.Move)
            {
                channel.Send(ServerMessage.Of(new DiceValuesNotice(_rules.CurrentUserId, _rules.PendingValues)));
            }
            BroadcastWatchers();
            _log.Info($"room {Id}: a watcher watches ({_watchers.Count} now)");
            return WatchResult.Accepted;
        }
    }

    /// <summary>The watcher's connection ended, or it left.</summary>
    public void StopWatching(IMessageChannel channel)
    {
        lock (_gate)
        {
            if (_watchers.Remove(channel))
            {
                BroadcastWatchers();
            }
        }
    }

    /// <summary>A watcher sent a game request: refused, counted, and it changes nothing.</summary>
    public void RefuseWatcher(IMessageChannel channel, string request)
    {
        lock (_gate)
        {
            _watchers.CountRefused();
            channel.Warn($"room {Id}: {request} from a watcher refused");
        }
    }

    /// <summary>End every watcher's connection (the room is closing).</summary>
    public void CloseWatchers(string reason)
    {
        lock (_gate)
        {
            _watchers.CloseAll(reason);
        }
    }

    /// <summary>The match as the watch list shows it, or null when it is not being played.</summary>
    public LiveMatch? Live()
    {
        lock (_gate)
        {
            if (Phase != RoomPhase.Playing)
            {
                return null;
            }
            string NicknameOf(int seat) => seat < _seats.Length ? _seats[seat]?.Nickname ?? "" : "";
            int arrived = _seats.Sum(s => s is null ? 0 : _rules!.FinishedCount(s.UserId));
            int seconds = (int)Math.Max(0, (_clock.UtcNow - _startedAt).TotalSeconds);
            return new LiveMatch(Id, Size, Bet, seconds, (byte)arrived, NicknameOf(0), NicknameOf(1), NicknameOf(2));
        }
    }

    private void BroadcastWatchers() => Broadcast(ServerMessage.Of(new WatchersNotice(_watchers.Count)));
}
