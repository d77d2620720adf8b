using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Replay;

/// <summary>What the list of recent matches shows of one replay: when, against whom, and how it ended for the local user.</summary>
public sealed record ReplaySummary(DateTimeOffset StartedUtc, IReadOnlyList<string> Opponents, ReplayResult Result)
{
    /// <summary>Reads the roster and the result from the recorded messages; a message that cannot be read is passed over.</summary>
    public static ReplaySummary Of(ReplayRecording recording)
    {
        int me = recording.Header.MyUserId;
        var names = new Dictionary<int, string>();
        var result = ReplayResult.Unfinished;
        foreach (var message in recording.Messages)
        {
            try
            {
                switch (message.Id)
                {
                    case (ushort)TCP_ID.NG_USERLIST_NOTICE:
                        foreach (var user in MessageFrames.Read<UserListNotice>(message.Bytes).Users) names[user.UserId] = user.Nickname;
                        break;
                    case (ushort)TCP_ID.NG_ENTER_NOTICE:
                        var entered = MessageFrames.Read<EnterNotice>(message.Bytes).User;
                        names[entered.UserId] = entered.Nickname;
                        break;
                    case (ushort)TCP_ID.NG_GAMEEND_NOTICE:
                        result = MessageFrames.Read<GameEndNotice>(message.Bytes).WinnerUserId == me ? ReplayResult.Won : ReplayResult.Lost;
                        break;
                }
            }
            catch (PacketException)
            {
                // The replay plays it the same way: the controller drops it.
            }
        }
        var opponents = names.Where(p => p.Key != me).OrderBy(p => p.Key).Select(p => p.Value).ToArray();
        return new ReplaySummary(recording.Header.StartedUtc, opponents, result);
    }
}
