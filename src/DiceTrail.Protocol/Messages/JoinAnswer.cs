/*
 * Carries the outcome of a join as one int32.
 */
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>DG_JOIN_ACK: the join's result.</summary>
public readonly record struct JoinAnswer(JoinResult Result) : IMessage<JoinAnswer>
{
    public static ushort Id => (ushort)TCP_ID.DG_JOIN_ACK;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    /// <summary>
    /// The cast accepts any number: a 0 becomes a JoinResult equal to neither Accepted nor Refused.
    /// </summary>
    public static JoinAnswer Read(ref MessageReader reader) => new((JoinResult)reader.Int32());

    public void Write(ref MessageWriter writer) => writer.Int32("result", (int)Result);
}
