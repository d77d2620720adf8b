using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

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
                var packet = new Packet(message.Bytes);
                switch (message.Id)
                {
                    case (ushort)TCP_ID.NG_USERLIST_NOTICE:
                        packet.Output(out byte count);
                        for (int i = 0; i < count; i++)
                        {
                            packet.Output(out int id);
                            packet.Output(out string name);
                            packet.Output(out int _);
                            packet.Output(out int _);
                            names[id] = name;
                        }
                        break;
                    case (ushort)TCP_ID.NG_ENTER_NOTICE:
                        packet.Output(out int entered);
                        packet.Output(out string nickname);
                        names[entered] = nickname;
                        break;
                    case (ushort)TCP_ID.NG_GAMEEND_NOTICE:
                        packet.Output(out int winner);
                        result = winner == me ? ReplayResult.Won : ReplayResult.Lost;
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
