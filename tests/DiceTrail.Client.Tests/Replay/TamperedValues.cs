using DiceTrail.Client.Replay;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Replay;

/// <summary>A recording with one die value changed, as a server or a file editor that cheats would.</summary>
public static class TamperedValues
{
    // A values notice: 4 header bytes, the int32 roller, the uint8 count, then one byte per value.
    private const int FirstValue = 4 + 4 + 1;

    /// <summary>The messages with the first value of the <paramref name="notice"/>-th values notice (from 0) changed.</summary>
    public static IReadOnlyList<ReplayMessage> ChangeOne(IReadOnlyList<ReplayMessage> messages, int notice)
    {
        var copy = messages.ToList();
        int index = copy.Select((m, i) => (m, i)).Where(p => p.m.Id == (ushort)TCP_ID.DG_DICE_VALUES_NOTICE).ElementAt(notice).i;
        byte[] bytes = copy[index].Bytes.ToArray();
        bytes[FirstValue] = (byte)(bytes[FirstValue] % 6 + 1);
        copy[index] = copy[index] with { Bytes = bytes };
        return copy;
    }
}
