/*
 * Pins the numeric values of the protocol's identifier enums, so that renumbering or inserting a
 * member fails here before it changes what goes over the wire. One table fixes chosen members of
 * several enums, a second test fixes the full set of TCP_ID values, and a third fixes names as
 * text.
 */
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Tests.Ids;

public class IdentifierTests
{
    // Both sides of the wire depend on these values; the names are log text.
    public static TheoryData<Enum, int> Fixed => new()
    {
        { PROTOCOL.TCP, 0 }, { PROTOCOL.UDP, 1 },
        { TCP_ID.NG_ENTER_REQ, 1 }, { TCP_ID.NG_CHAT_NOTICE, 18 },
        { TCP_ID.DG_DICE_VALUES_REQ, 100 }, { TCP_ID.DG_NICK_REGISTER_REQ, 113 },
        { TCP_ID.DG_REGISTER_SOCIAL_ACK, 122 },
        { TCP_ID.DG_DICE_COMMIT_NOTICE, 150 }, { TCP_ID.DG_DICE_SEED_NOTICE, 151 },
        { TCP_ID.NG_SEARCHGAME_REQ, 40000 }, { TCP_ID.NG_SEARCHGAME_ACK, 40001 },
        { TCP_ID.DG_PRIVATE_CREATE_REQ, 41000 }, { TCP_ID.DG_REMATCH_NOTICE, 41004 },
        { TCP_ID.DG_WATCH_FIND_REQ, 42000 }, { TCP_ID.NG_WATCHERS_NOTICE, 42006 },
        { TCP_ID.MT_TESTCLIENT_ACK, 50003 },
        { SYSTEM.NG_HEARTBEAT_REQ, 60000 }, { SYSTEM.NG_HEARTBEAT_ACK, 60001 },
        { SYSTEM.NG_SYSTEM_CONNECT_NOTICE, 60002 }, { SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE, 60003 },
        { UDP_ID.NG_UDPENTER_REQ, 1000 }, { UDP_ID.NG_UDPUNICAST_NOTICE, 1005 },
        { ERROR.ERR_DISCONNECT_NOTICE, 30000 },
    };

    [Theory]
    [MemberData(nameof(Fixed))]
    public void Identifiers_keep_their_values(Enum id, int value)
    {
        // The parameter is a boxed Enum, so Convert reads the number whichever enum it came from.
        Assert.Equal(value, Convert.ToInt32(id));
    }

    [Fact]
    public void Tcp_identifiers_are_contiguous_in_their_blocks_and_fit_the_header()
    {
        // GetValues sorts by value, so the order of declaration does not matter, but a second name
        // for the same number would appear twice and fail.
        var values = Enum.GetValues<TCP_ID>().Select(v => (int)v).ToArray();
        // Range takes a start and a count: Range(100, 23) is 100 to 122. A new identifier must be
        // added here too.
        int[] expected = [.. Enumerable.Range(1, 18), .. Enumerable.Range(100, 23), 150, 151, 40000, 40001, .. Enumerable.Range(41000, 5), .. Enumerable.Range(42000, 7), 50000, 50001, 50002, 50003];
        Assert.Equal(expected, values);
        Assert.All(values, v => Assert.InRange(v, 0, ushort.MaxValue));
    }

    [Theory]
    [InlineData(104, "DG_NEXT_PLAY_NOTICE")]
    [InlineData(118, "NG_REENTER_ACK")]
    [InlineData(777, "777")]   // an identifier with no name logs as its number
    public void Names_are_log_text(int id, string text)
    {
        Assert.Equal(text, ((TCP_ID)id).ToString());
    }
}
