using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// NG_REENTER_ACK: the result; when accepted, the snapshot follows: the current player (-1 when
/// nobody plays), what that player has to do, and every listed piece's cell per user, with which
/// the message ends. A refusal is the result alone.
/// </summary>
public readonly record struct ReenterAnswer(ReenterResult Result, int CurrentUserId, SnapshotState State, IReadOnlyList<SnapshotUser> Users)
    : IMessage<ReenterAnswer>
{
    public static ushort Id => (ushort)TCP_ID.NG_REENTER_ACK;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    /// <summary>A refusal: the result and nothing else.</summary>
    public static ReenterAnswer Refused(ReenterResult result) => new(result, 0, 0, []);

    /// <summary>An accepted re-entry with its snapshot.</summary>
    public static ReenterAnswer Snapshot(int currentUserId, SnapshotState state, IReadOnlyList<SnapshotUser> users) =>
        new(ReenterResult.Accepted, currentUserId, state, users);

    public static ReenterAnswer Read(ref MessageReader reader)
    {
        var result = (ReenterResult)reader.Int32();
        if (result != ReenterResult.Accepted)
        {
            return Refused(result);
        }
        var answer = new ReenterAnswer(result, reader.Int32(), (SnapshotState)reader.UInt8(), reader.List(FieldKind.UInt8, SnapshotUser.Read));
        reader.End();
        return answer;
    }

    public void Write(ref MessageWriter writer)
    {
        writer.Int32("result", (int)Result);
        if (Result != ReenterResult.Accepted)
        {
            return;
        }
        writer.Int32("current user id", CurrentUserId);
        writer.UInt8("state", (byte)State);
        writer.List("users", Users, FieldKind.UInt8, static (ref MessageWriter w, SnapshotUser user) => user.Write(ref w));
    }
}
