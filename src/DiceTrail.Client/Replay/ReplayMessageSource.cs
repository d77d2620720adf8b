using DiceTrail.Client.Match;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Replay;

/// <summary>
/// A recorded match as the match controller's message source: each message becomes due at the
/// time it was taken in the live match, on a replay clock that the replay's director advances
/// (and stops while paused). Nothing goes to any server: a request is refused and counted. A lost
/// connection in the recording shows the reconnect prompt as the player saw it, and the match
/// reads again when the recording reaches the moment the connection came back.
/// </summary>
public sealed class ReplayMessageSource(ReplayRecording recording) : IMatchMessageSource
{
    private int _next;
    private (GameRuleManager Match, GameObject? Prompt)? _reconnect;

    public ReplayRecording Recording { get; } = recording;

    /// <summary>Seconds of the recording played so far.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Requests the controller made during the replay; none of them was sent.</summary>
    public int RefusedSends { get; private set; }

    /// <summary>Every recorded message has been taken.</summary>
    public bool Exhausted => _next >= Recording.Messages.Count;

    /// <summary>A message is due and waits to be taken.</summary>
    public bool HasDueMessage => _reconnect is null && !Exhausted && Recording.Messages[_next].Seconds <= Elapsed;

    /// <summary>Messages taken so far.</summary>
    public int Taken => _next;

    /// <summary>The game's start notice has been taken.</summary>
    public bool GameStarted { get; private set; }

    // Whose turn the recording has reached, and whether the local user's roll of it has come.
    private int? _turnUser;
    private bool _turnRolled;

    public bool Open(Scene scene) => true;

    public bool WatchesConnection => false;

    public Packet? Take()
    {
        if (_reconnect is not null || Exhausted || Recording.Messages[_next].Seconds > Elapsed) return null;
        var message = Recording.Messages[_next++];
        GameStarted |= message.Id == (ushort)TCP_ID.NG_GAMESTART_NOTICE;
        FollowTurn(message);
        return new Packet(message.Bytes);
    }

    /// <summary>
    /// The recording is past the press of the local user's dice button for this turn: the user's
    /// roll has come (the player pressed before it did), or the turn is someone else's. The
    /// controller offers the button once everything before has been shown, which in a replay can
    /// be after that; the replay then puts it away, as the live match had.
    /// </summary>
    public bool DiceButtonPressedByNow =>
        _turnUser is { } user && (user != Recording.Header.MyUserId || _turnRolled);

    private void FollowTurn(ReplayMessage message)
    {
        try
        {
            switch (message.Id)
            {
                case (ushort)TCP_ID.DG_NEXT_PLAY_NOTICE:
                    (_turnUser, _turnRolled) = (MessageFrames.Read<NextPlayNotice>(message.Bytes).UserId, false);
                    break;
                case (ushort)TCP_ID.NG_REENTER_ACK:
                    var answer = MessageFrames.Read<ReenterAnswer>(message.Bytes);
                    if (answer.Result != ReenterResult.Accepted) break;
                    (_turnUser, _turnRolled) = (answer.CurrentUserId, false);
                    break;
                case (ushort)TCP_ID.DG_DICE_VALUES_NOTICE:
                    if (MessageFrames.Read<DiceValuesNotice>(message.Bytes).UserId == Recording.Header.MyUserId) _turnRolled = true;
                    break;
            }
        }
        catch (PacketException)
        {
            // The controller drops it as well.
        }
    }

    public void Send(Packet packet) => RefusedSends++;

    public void CheckHeartbeat()
    {
    }

    public void Disconnect()
    {
    }

    public void Reconnect(GameRuleManager match, GameObject? prompt) => _reconnect = (match, prompt);

    /// <summary>Moves the replay clock on; a prompt shown for a lost connection goes once the recording reads again.</summary>
    public void Advance(double seconds)
    {
        Elapsed += seconds;
        if (_reconnect is not { } pending || Exhausted || Recording.Messages[_next].Seconds > Elapsed) return;
        _reconnect = null;
        pending.Prompt?.SetActive(false);
        if (!pending.Match.IsDestroyed) pending.Match.OnReConnection();
    }

    /// <summary>Moves the replay clock to the next turn's notice still to come (everything before it becomes due); false when no turn is left.</summary>
    public bool StepToNextTurn()
    {
        for (int i = _next; i < Recording.Messages.Count; i++)
        {
            // A notice already due is the turn being shown; the step goes to the one after it.
            if (Recording.Messages[i].Id != (ushort)TCP_ID.DG_NEXT_PLAY_NOTICE || Recording.Messages[i].Seconds <= Elapsed) continue;
            Advance(Recording.Messages[i].Seconds - Elapsed);
            return true;
        }
        return false;
    }
}
