using System.Buffers.Binary;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Lobby;
using DiceTrail.Server.Net;
using DiceTrail.Server.Storage;

namespace DiceTrail.Server.Tests.Net;

/// <summary>
/// Every message the servers send, built as the servers build them (an account's login answer, gold
/// clamped to an int32, a snapshot's piece bits from the cells' order), byte for byte as the client
/// reads it: the client has no field tags or lengths, so one field of the wrong width shifts
/// everything after it.
/// </summary>
public sealed class ServerMessagesTests
{
    private static readonly Dictionary<string, (Func<ServerMessage> Build, TCP_ID Id, string Payload)> s_messages = new()
    {
        // int32 1; int64 entry key (not the account's id); text nickname; int32 gold; int32 box price; int32 wins;
        // int32 losses; int32 item count; per item int64 database id, int32 item id, int32 level.
        ["login accepted"] = (() => ServerMessage.Of(AccountMessages.LoginAccepted(new Account(42, "d", "Kim", 20000, 3, 4,
                [new OwnedItem(9, 5, 1)]), 0x0102030405060708, 3000)), TCP_ID.DG_LOGIN_ACK,
            "01000000 0807060504030201 4B696D00 204E0000 B80B0000 03000000 04000000 01000000 0900000000000000 05000000 01000000"),
        // Gold past an int32 is sent as the largest, a price below zero as 0.
        ["login accepted, gold clamped"] = (() => ServerMessage.Of(AccountMessages.LoginAccepted(new Account(42, "d", "", 1L << 40, 0, 0, []), 7, -5)),
            TCP_ID.DG_LOGIN_ACK, "01000000 0700000000000000 00 FFFFFF7F 00000000 00000000 00000000 00000000"),
        ["login refused"] = (() => ServerMessage.Of(LoginAnswer.Refused(LoginResult.UpdateRequired)), TCP_ID.DG_LOGIN_ACK, "FEFFFFFF"),
        ["join"] = (() => ServerMessage.Of(new JoinAnswer(JoinResult.Accepted)), TCP_ID.DG_JOIN_ACK, "01000000"),
        ["nickname"] = (() => ServerMessage.Of(new NicknameAnswer(NicknameResult.Registered, "Kim")), TCP_ID.DG_NICK_REGISTER_ACK, "01000000 4B696D00"),
        // int32 1; uint8 kind; int32 item id; int32 level; int32 balance; int32 unused.
        ["box"] = (() => ServerMessage.Of(ItemBuyAnswer.Bought(1, 5, 1, WireGold.From(17000L))), TCP_ID.DG_ITEM_BUY_ACK,
            "01000000 01 05000000 01000000 68420000 00000000"),
        ["box refused"] = (() => ServerMessage.Of(ItemBuyAnswer.Refused(ItemBuyResult.GoldShort)), TCP_ID.DG_ITEM_BUY_ACK, "00000000"),
        ["gold mining"] = (() => ServerMessage.Of(new GoldMiningAnswer(WireGold.From(20500L))), TCP_ID.DG_GOLD_MINING_ACK, "14500000"),
        // uint8; int32; text host; uint16 port.
        ["search"] = (() => ServerMessage.Of(new SearchGameAnswer(SearchResult.Found, 2, "h", 2076)), TCP_ID.NG_SEARCHGAME_ACK, "01 02000000 6800 1C08"),
        // int32 user id; text nickname; int32 character; int32 unused; int32 host; int32 room key.
        ["enter"] = (() => ServerMessage.Of(new EnterAnswer(2, "Kim", 5, 500, 1, 0x11223344)), TCP_ID.NG_ENTER_ACK,
            "02000000 4B696D00 05000000 F4010000 01000000 44332211"),
        ["enter notice"] = (() => ServerMessage.Of(new EnterNotice(new RoomUser(3, "B", 7, 500))), TCP_ID.NG_ENTER_NOTICE,
            "03000000 4200 07000000 F4010000"),
        // uint8 count; per user int32 id, text nickname, int32 character, int32 bet.
        ["user list"] = (() => ServerMessage.Of(new UserListNotice([new RoomUser(1, "A", 1, 500), new RoomUser(2, "B", 2, 500)])), TCP_ID.NG_USERLIST_NOTICE,
            "02 01000000 4100 01000000 F4010000 02000000 4200 02000000 F4010000"),
        ["host"] = (() => ServerMessage.Of(new HostNotice(1)), TCP_ID.NG_HOST_NOTICE, "01000000"),
        // A four-byte boolean.
        ["game start"] = (() => ServerMessage.Of(new GameStartNotice(true)), TCP_ID.NG_GAMESTART_NOTICE, "01000000"),
        // A single byte, not an int32.
        ["next play"] = (() => ServerMessage.Of(new NextPlayNotice(2)), TCP_ID.DG_NEXT_PLAY_NOTICE, "02"),
        // int32 roller; uint8 count; uint8 per value.
        ["dice values"] = (() => ServerMessage.Of(new DiceValuesNotice(1, [6, 2])), TCP_ID.DG_DICE_VALUES_NOTICE, "01000000 02 06 02"),
        // int32 mover; uint8 pieces; uint8 value; int32 target; int32 captured owner; uint8 captured pieces.
        ["move"] = (() => ServerMessage.Of(new DiceMoveNotice(1, 0b0101, 4, 1005, 2, 0b0010)), TCP_ID.DG_DICE_MOVE_NOTICE,
            "01000000 05 04 ED030000 02000000 02"),
        ["game end"] = (() => ServerMessage.Of(new GameEndNotice(1, 1000)), TCP_ID.NG_GAMEEND_NOTICE, "01000000 E8030000"),
        // 32 bytes of commitment, no length before them; int32 place of the next value.
        ["dice commitment"] = (() => ServerMessage.Of(new DiceCommitNotice(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(), 5)),
            TCP_ID.DG_DICE_COMMIT_NOTICE, "000102030405060708090A0B0C0D0E0F101112131415161718191A1B1C1D1E1F 05000000"),
        // 32 bytes of seed; int32 values drawn.
        ["dice seed"] = (() => ServerMessage.Of(new DiceSeedNotice(Enumerable.Repeat((byte)0xAB, 32).ToArray(), 300)),
            TCP_ID.DG_DICE_SEED_NOTICE, string.Concat(Enumerable.Repeat("AB", 32)) + " 2C010000"),
        ["re-entry refused"] = (() => ServerMessage.Of(ReenterAnswer.Refused(ReenterResult.NoSeat)), TCP_ID.NG_REENTER_ACK, "FFFFFFFF"),
        // int32 1; int32 current; uint8 state; uint8 users; per user int32 id, uint8 pieces,
        // per piece uint8 single bit and int32 cell.
        ["snapshot"] = (() => ServerMessage.Of(ReenterAnswer.Snapshot(2, SnapshotState.AwaitingMove,
                [SnapshotUser.Of(1, [1000, 1003, 1, 1024]), SnapshotUser.Of(2, [3005, 1000, 1000, 1000])])),
            TCP_ID.NG_REENTER_ACK,
            "01000000 02000000 01 02"
            + " 01000000 04 01 E8030000 02 EB030000 04 01000000 08 00040000"
            + " 02000000 04 01 BD0B0000 02 E8030000 04 E8030000 08 E8030000"),
    };

    public static TheoryData<string> Names => new(s_messages.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_message_has_the_fields_and_widths_the_client_reads(string name)
    {
        (Func<ServerMessage> build, TCP_ID id, string payload) = s_messages[name];
        ServerMessage message = build();
        byte[] expected = Convert.FromHexString(payload.Replace(" ", ""));

        // The whole frame: the payload length, the identifier, the payload and not one byte more.
        Assert.Equal(expected.Length, BinaryPrimitives.ReadUInt16LittleEndian(message.Frame));
        Assert.Equal((ushort)id, BinaryPrimitives.ReadUInt16LittleEndian(message.Frame[2..]));
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(message.Frame[4..]));
    }

    [Fact]
    public void A_message_built_after_a_longer_one_carries_none_of_its_bytes_and_one_too_long_for_the_client_is_refused()
    {
        ServerMessage.Of(new NicknameAnswer(NicknameResult.Registered, new string('x', 4000)));
        Assert.Throws<PacketException>(() => ServerMessage.Of(new NicknameAnswer(NicknameResult.Registered, new string('y', Packet.BufferSize))));

        ServerMessage next = ServerMessage.Of(new NextPlayNotice(2));

        Assert.Equal("0100680002", Convert.ToHexString(next.Frame));
    }
}
