/*
 * Checks the message encoder and decoder against a table of values paired with handwritten
 * payloads. Two theories run over the table, one in each direction, and a reflection test compares
 * it with the message types in the protocol assembly, so a new message type fails until it has a
 * case. The remaining tests cover the edges of the format: the fullest frame, the longest text, a
 * count that overflows, leftover bytes from an earlier frame, and writing at an offset.
 */
using System.Reflection;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Protocol.Tests.Messages;

/// <summary>
/// Every message, byte for byte: a value encodes to exactly these bytes and the bytes decode to
/// exactly this value, through a frame and through a packet. The bytes are written out here by
/// hand, field by field, never produced by the code under test.
/// </summary>
public sealed class MessageTableTests
{
    // The login answer that fills a frame: 41 bytes before the items, 16 per item.
    private const int MostItemsInAFrame = (Packet.BufferSize - 41) / 16;

    // A text whose zero byte lies at the last index a client's packet looks at, after a 4-byte field.
    private static readonly string s_longestText = new string('가', (Packet.TextScanBound - 8) / 3) + new string('x', (Packet.TextScanBound - 8) % 3);

    /// <summary>
    /// Numbers are written low byte first: port 2076 is 0x081C, so 1C08. Texts are UTF-8 closed by
    /// a zero byte. The width of a list's count depends on the message: one byte in the user list,
    /// four in the login answer. In the re-entry snapshot each piece is a one-bit mask and its
    /// cell, so piece 2 at 1003 is 02 EB030000. Refusals differ too: a refused login is its result
    /// alone, while a refused search still writes its other fields. Static fields initialise in
    /// textual order, so s_longestText must stay declared above this array.
    /// </summary>
    public static readonly MessageCase[] Cases =
    [
        MessageCase.Of("enter request", new EnterRequest(0x0102030405060708), "0807060504030201"),
        MessageCase.Of("enter request, negative key", new EnterRequest(long.MinValue), "0000000000000080"),
        MessageCase.Of("enter answer", new EnterAnswer(2, "Kim", 5, 500, 1, 0x11223344),
            "02000000 4B696D00 05000000 F4010000 01000000 44332211"),
        MessageCase.Of("enter answer, refused", EnterAnswer.Refused, "FFFFFFFF 00 00000000 00000000 FFFFFFFF 00000000"),
        MessageCase.Of("enter notice", new EnterNotice(new RoomUser(3, "B", 7, 500)), "03000000 4200 07000000 F4010000"),
        MessageCase.Of("enter notice, Hangul nickname", new EnterNotice(new RoomUser(1, "성공", 21, 100000)),
            "01000000 EC84B1EAB3B500 15000000 A0860100"),
        MessageCase.Of("host notice", new HostNotice(1), "01000000"),
        MessageCase.Of("host notice, nobody", new HostNotice(-1), "FFFFFFFF"),
        MessageCase.Of("user list", new UserListNotice([new RoomUser(1, "A", 1, 500), new RoomUser(2, "B", 2, 500)]),
            "02 01000000 4100 01000000 F4010000 02000000 4200 02000000 F4010000"),
        MessageCase.Of("user list, empty", new UserListNotice([]), "00"),
        MessageCase.Of("game start request", new GameStartRequest(), ""),
        MessageCase.Of("game start notice", new GameStartNotice(true), "01000000"),
        MessageCase.Of("game end notice", new GameEndNotice(1, 1000), "01000000 E8030000"),
        MessageCase.Of("game end notice, extremes", new GameEndNotice(int.MinValue, int.MaxValue), "00000080 FFFFFF7F"),
        MessageCase.Of("dice values request", new DiceValuesRequest(), ""),
        MessageCase.Of("dice values notice", new DiceValuesNotice(1, [6, 6, 2]), "01000000 03 06 06 02"),
        MessageCase.Of("dice values notice, none", new DiceValuesNotice(-1, []), "FFFFFFFF 00"),
        MessageCase.Of("dice move request", new DiceMoveRequest(PieceBits.USER_1 | PieceBits.USER_3, 4, 1005), "05 04 ED030000"),
        MessageCase.Of("dice move notice", new DiceMoveNotice(1, 0b0101, 4, 1005, 2, 0b0010), "01000000 05 04 ED030000 02000000 02"),
        MessageCase.Of("dice move notice, finished, no capture", new DiceMoveNotice(3, 0b1111, 6, Protocol.Board.BoardIndex.Finished, -1, 0),
            "03000000 0F 06 01000000 FFFFFFFF 00"),
        MessageCase.Of("dice commitment", new DiceCommitNotice(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(), 5),
            "000102030405060708090A0B0C0D0E0F101112131415161718191A1B1C1D1E1F 05000000"),
        MessageCase.Of("dice seed", new DiceSeedNotice(Enumerable.Repeat((byte)0xAB, 32).ToArray(), 300),
            string.Concat(Enumerable.Repeat("AB", 32)) + " 2C010000"),
        MessageCase.Of("next play notice", new NextPlayNotice(2), "02"),
        MessageCase.Of("next play notice, highest byte", new NextPlayNotice(255), "FF"),
        MessageCase.Of("next play from a client", new NextPlayControl(-1), "FFFFFFFF"),
        MessageCase.Of("login request", new LoginRequest(1, "dev-1"), "01000000 6465762D3100"),
        MessageCase.Of("login request, empty device", new LoginRequest(-5, ""), "FBFFFFFF 00"),
        MessageCase.Of("login answer", new LoginAnswer(LoginResult.Accepted, 0x0102030405060708, "Kim", 20000, 3000, 3, 4, [new ItemRecord(9, 5, 1)]),
            "01000000 0807060504030201 4B696D00 204E0000 B80B0000 03000000 04000000 01000000 0900000000000000 05000000 01000000"),
        MessageCase.Of("login answer, no items", new LoginAnswer(LoginResult.Accepted, -1, "", 0, 0, 0, 0, []),
            "01000000 FFFFFFFFFFFFFFFF 00 00000000 00000000 00000000 00000000 00000000"),
        MessageCase.Of("login answer, most items a frame holds", new LoginAnswer(LoginResult.Accepted, 7, "", 1, 2, 3, 4,
                Enumerable.Range(1, MostItemsInAFrame).Select(i => new ItemRecord(i, 21, 1)).ToArray()),
            Convert.FromHexString("01000000 0700000000000000 00 01000000 02000000 03000000 04000000".Replace(" ", "")
                + Convert.ToHexString(BitConverter.GetBytes(MostItemsInAFrame))
                + string.Concat(Enumerable.Range(1, MostItemsInAFrame).Select(i => Convert.ToHexString(BitConverter.GetBytes((long)i)) + "15000000 01000000".Replace(" ", ""))))),
        MessageCase.Of("login answer, update required", LoginAnswer.Refused(LoginResult.UpdateRequired), "FEFFFFFF"),
        MessageCase.Of("login answer, maintenance", LoginAnswer.Refused(LoginResult.Maintenance), "FDFFFFFF"),
        MessageCase.Of("join request", new JoinRequest("d", "t"), "6400 7400"),
        MessageCase.Of("join answer", new JoinAnswer(JoinResult.Accepted), "01000000"),
        MessageCase.Of("join answer, refused", new JoinAnswer(JoinResult.Refused), "FFFFFFFF"),
        MessageCase.Of("item buy request", new ItemBuyRequest(ItemBuyRequest.CharacterBox), "01"),
        MessageCase.Of("item buy answer", ItemBuyAnswer.Bought(1, 5, 1, 17000), "01000000 01 05000000 01000000 68420000 00000000"),
        MessageCase.Of("item buy answer, gold short", ItemBuyAnswer.Refused(ItemBuyResult.GoldShort), "00000000"),
        MessageCase.Of("item buy answer, refused", ItemBuyAnswer.Refused(ItemBuyResult.Refused), "FFFFFFFF"),
        MessageCase.Of("gold mining request", new GoldMiningRequest("gold"), "676F6C6400"),
        MessageCase.Of("gold mining answer", new GoldMiningAnswer(20500), "14500000"),
        MessageCase.Of("nickname request", new NicknameRequest("abc"), "61626300"),
        MessageCase.Of("nickname answer", new NicknameAnswer(NicknameResult.Registered, "Kim"), "01000000 4B696D00"),
        MessageCase.Of("nickname answer, taken", new NicknameAnswer(NicknameResult.Taken, ""), "00000000 00"),
        MessageCase.Of("nickname answer, longest text a client reads", new NicknameAnswer(NicknameResult.Refused, s_longestText),
            Convert.FromHexString("FFFFFFFF" + Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(s_longestText)) + "00")),
        MessageCase.Of("automatic play on", new AutoPlayRequest(AutoPlayRequest.On), "01"),
        MessageCase.Of("re-entry request", new ReenterRequest(2, -123456789), "02000000 EB32A4F8"),
        MessageCase.Of("re-entry answer", ReenterAnswer.Snapshot(2, SnapshotState.AwaitingMove,
                [SnapshotUser.Of(1, [1000, 1003, 1, 1024]), SnapshotUser.Of(2, [3005, 1000, 1000, 1000])]),
            "01000000 02000000 01 02"
            + " 01000000 04 01 E8030000 02 EB030000 04 01000000 08 00040000"
            + " 02000000 04 01 BD0B0000 02 E8030000 04 E8030000 08 E8030000"),
        MessageCase.Of("re-entry answer, nobody playing, no users", ReenterAnswer.Snapshot(-1, SnapshotState.Idle, []), "01000000 FFFFFFFF 03 00"),
        MessageCase.Of("re-entry answer, a user with no pieces", ReenterAnswer.Snapshot(1, SnapshotState.AwaitingRoll, [new SnapshotUser(1, [])]),
            "01000000 01000000 00 01 01000000 00"),
        MessageCase.Of("re-entry answer, no seat", ReenterAnswer.Refused(ReenterResult.NoSeat), "FFFFFFFF"),
        MessageCase.Of("re-entry answer, seat given up", ReenterAnswer.Refused(ReenterResult.SeatGivenUp), "FEFFFFFF"),
        MessageCase.Of("search request", new SearchGameRequest(1, 21, 100000), "01 15000000 A0860100"),
        MessageCase.Of("search answer", new SearchGameAnswer(SearchResult.Found, 2, "h", 2076), "01 02000000 6800 1C08"),
        MessageCase.Of("search answer, highest port", new SearchGameAnswer(SearchResult.Found, 3, "127.0.0.1", 65535),
            "01 03000000 3132372E302E302E3100 FFFF"),
        MessageCase.Of("search answer, refused", SearchGameAnswer.Refused, "00 FFFFFFFF 00 0000"),
        MessageCase.Of("private room request", new PrivateCreateRequest(2, 21, 500), "02 15000000 F4010000"),
        MessageCase.Of("private room answer", new PrivateCreateAnswer(PrivateRoomResult.Found, "K7QX2M", 2, 500, 3, "h", 2076),
            "01 4B375158324D00 02 F4010000 03000000 6800 1C08"),
        MessageCase.Of("private room answer, refused", PrivateCreateAnswer.Refused(PrivateRoomResult.GoldShort), "06 00 00 00000000 00000000 00 0000"),
        MessageCase.Of("private join request", new PrivateJoinRequest("ABC234", 3), "41424332333400 03000000"),
        MessageCase.Of("private join answer", new PrivateJoinAnswer(PrivateRoomResult.Found, "ABC234", 1, 100000, 2, "127.0.0.1", 65535),
            "01 41424332333400 01 A0860100 02000000 3132372E302E302E3100 FFFF"),
        MessageCase.Of("private join answer, expired", PrivateJoinAnswer.Refused(PrivateRoomResult.Expired), "03 00 00 00000000 00000000 00 0000"),
        MessageCase.Of("private join answer, wrong", PrivateJoinAnswer.Refused(PrivateRoomResult.Wrong), "02 00 00 00000000 00000000 00 0000"),
        MessageCase.Of("private join answer, full", PrivateJoinAnswer.Refused(PrivateRoomResult.Full), "04 00 00 00000000 00000000 00 0000"),
        MessageCase.Of("private join answer, started", PrivateJoinAnswer.Refused(PrivateRoomResult.Started), "05 00 00 00000000 00000000 00 0000"),
        MessageCase.Of("rematch notice", new RematchNotice("QWERTY", 1, 500, 20), "51574552545900 01 F4010000 14000000"),
        MessageCase.Of("watch find request", new WatchFindRequest("ABC234"), "41424332333400"),
        MessageCase.Of("watch find request, the public matches", new WatchFindRequest(""), "00"),
        MessageCase.Of("watch find answer", new WatchFindAnswer(WatchResult.Accepted, "127.0.0.1", 2077), "01 3132372E302E302E3100 1D08"),
        MessageCase.Of("watch find answer, not found", WatchFindAnswer.Refused(WatchResult.NotFound), "02 00 0000"),
        MessageCase.Of("watch list request", new WatchListRequest(), ""),
        MessageCase.Of("watch list answer", new WatchListAnswer([new LiveMatch("r1", 2, 100, 75, 3, "Ann", "Bo", "")]),
            "01 723100 02 64000000 4B000000 03 416E6E00 426F00 00"),
        MessageCase.Of("watch list answer, empty", new WatchListAnswer([]), "00"),
        MessageCase.Of("watch request", new WatchRequest("ABC234"), "41424332333400"),
        MessageCase.Of("watch answer", new WatchAnswer(WatchResult.Accepted, 3), "01 03000000"),
        MessageCase.Of("watch answer, full", new WatchAnswer(WatchResult.Full, 50), "03 32000000"),
        MessageCase.Of("watchers notice", new WatchersNotice(50), "32000000"),
        MessageCase.Of("heartbeat request", new HeartbeatRequest(), ""),
        MessageCase.Of("heartbeat answer", new HeartbeatAnswer(), ""),
        MessageCase.Of("connect notice", new ConnectNotice("127.0.0.1", 2075), "3132372E302E302E3100 1B08"),
        MessageCase.Of("disconnect notice", new DisconnectNotice(), ""),
    ];

    /// <summary>
    /// Wraps the array as theory rows, so adding a case to Cases is enough to have it run in both
    /// directions.
    /// </summary>
    public static TheoryData<MessageCase> All => new(Cases);

    /// <summary>
    /// Covers both ways of writing, to a byte array and to a packet, against the same expected
    /// frame, so the two cannot drift apart unnoticed. The header is compared along with the
    /// payload.
    /// </summary>
    [Theory]
    [MemberData(nameof(All))]
    public void A_value_encodes_to_its_bytes(MessageCase message)
    {
        // Comparing hex strings makes a failure show the differing bytes in the same notation as
        // the table.
        Assert.Equal(Convert.ToHexString(message.Frame), Convert.ToHexString(message.Encode()));

        Packet packet = message.ToPacket();
        // The packet's data may be longer than the frame in it, so it is cut to GetSize before
        // comparing.
        Assert.Equal(Convert.ToHexString(message.Frame), Convert.ToHexString(packet.GetData().AsSpan(0, packet.GetSize())));
    }

    /// <summary>
    /// Uses Equivalent because several messages hold lists, and an array inside a value compares by
    /// reference under ordinary equality. It compares member by member instead, and strict also
    /// rejects members that only the decoded object has.
    /// </summary>
    [Theory]
    [MemberData(nameof(All))]
    public void The_bytes_decode_to_their_value(MessageCase message)
    {
        Assert.Equivalent(message.Value, message.Decode(message.Frame), strict: true);
        Assert.Equivalent(message.Value, message.DecodePacket(new Packet(message.Frame)), strict: true);

        // In a receive buffer, the next frame's bytes right after it are not part of it.
        byte[] buffered = [.. message.Frame, 0x04, 0x00, 0x68, 0x00, 1, 2, 3, 4];
        // The eight added bytes form a whole frame: length 4, identifier 0x68 (104) and four
        // payload bytes. Decoding must stop at the length in the first header. A message that
        // refuses trailing bytes, such as the user list, would throw here if it read on to the end
        // of the buffer.
        Assert.Equivalent(message.Value, message.Decode(buffered), strict: true);
    }

    /// <summary>
    /// Guards the table itself. The theories above prove nothing about a message type that has no
    /// row, so this test finds the types by reflection and not from a list that someone must
    /// remember to extend.
    /// </summary>
    [Fact]
    public void Every_message_type_has_its_cases_and_one_identifier_and_direction()
    {
        // Looks for types that implement some closed form of IMessage<>. The interface does not
        // list itself among its own interfaces, so it is left out.
        Type[] types = typeof(IMessage<>).Assembly.GetTypes()
            .Where(t => t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IMessage<>)))
            .ToArray();

        // Both sides are sorted by name because reflection order and table order are unrelated.
        // Distinct folds the several cases of one type into one entry.
        Assert.Equal(types.OrderBy(t => t.Name), Cases.Select(c => c.Type).Distinct().OrderBy(t => t.Name));
        // An identifier may belong to either enum: heartbeats and connection notices have theirs
        // in SYSTEM, the game's messages in TCP_ID.
        Assert.All(Cases, c => Assert.True(Enum.IsDefined((TCP_ID)c.Id) || Enum.IsDefined((SYSTEM)c.Id), $"{c.Type.Name}: {c.Id}"));
        // Two types may share an identifier if they travel in different directions, because the
        // receiving side then still knows which one to read. Sharing both identifier and direction
        // would make a frame ambiguous, so a group with more than one type is an error.
        var byIdAndDirection = Cases.GroupBy(c => (c.Id, c.Direction)).Where(g => g.Select(c => c.Type).Distinct().Count() > 1).ToArray();
        Assert.Empty(byIdAndDirection);
    }

    [Fact]
    public void The_largest_item_list_fills_the_frame_and_one_more_item_is_refused()
    {
        // Found by its exact name: renaming that case, or giving a second case the same name,
        // makes Single throw.
        MessageCase most = Cases.Single(c => c.Name == "login answer, most items a frame holds");
        // An item takes 16 bytes, an int64 and two int32s. With at most 15 bytes left over, the
        // frame has no room for another one, which shows that MostItemsInAFrame really is the
        // maximum and not merely a count that fits.
        Assert.InRange(most.Frame.Length, Packet.BufferSize - 15, Packet.BufferSize);

        var tooMany = new LoginAnswer(LoginResult.Accepted, 7, "", 1, 2, 3, 4, Enumerable.Repeat(new ItemRecord(1, 1, 1), MostItemsInAFrame + 1).ToArray());
        // One item over must throw. A list silently cut short would still look like a valid answer
        // to the client.
        Assert.Throws<PacketException>(() => MessageFrames.ToArray(tooMany));
    }

    [Fact]
    public void A_text_no_client_could_read_and_a_list_longer_than_its_count_holds_are_not_written()
    {
        // The longest text fills bytes 8 to TextScanBound - 1, with its zero byte at
        // TextScanBound. One more letter moves the zero past the last index a client looks at, so
        // the writer must refuse it. This mirrors the reader's refusal of such a text.
        Assert.Throws<PacketException>(() => MessageFrames.ToArray(new NicknameAnswer(NicknameResult.Taken, s_longestText + "x")));
        // The user list's count is a single byte, so 255 is the most it can state and 256 would
        // wrap to 0. With empty names a user takes 13 bytes, making a frame of 5 + 256 * 13 = 3333
        // bytes. That is shorter than the 4009-byte frame built in the next test, so it is the
        // count that is refused here and not the size.
        Assert.Throws<ArgumentException>(() =>
            MessageFrames.ToArray(new UserListNotice(Enumerable.Repeat(new RoomUser(1, "", 1, 1), 256).ToArray())));
    }

    [Fact]
    public void A_frame_built_after_a_longer_one_carries_none_of_its_bytes()
    {
        // The result is dropped on purpose. The call only leaves a long run of x bytes behind in
        // whatever buffer the encoder may reuse, so it has to come before the short message.
        MessageFrames.ToArray(new NicknameAnswer(NicknameResult.Registered, new string('x', 4000)));

        // Length 1, identifier 0x68 and the single byte 02 make five bytes. Leftovers would show
        // up as a longer array or as 78, the code for x.
        Assert.Equal("0100680002", Convert.ToHexString(MessageFrames.ToArray(new NextPlayNotice(2))));
    }

    /// <summary>
    /// Checks the path that writes into a caller's buffer instead of returning a new array, as when
    /// frames are placed one after another.
    /// </summary>
    [Fact]
    public void A_frame_can_be_written_straight_into_a_buffer_at_any_offset()
    {
        var buffer = new byte[64];
        // The span starts at 10, so the writer works relative to the slice and returns the frame's
        // own length: 4 header bytes plus two int32s, 12. If the offset were counted in, the hex
        // taken from the buffer below would be too long and the comparison would fail.
        int length = MessageFrames.WriteTo(buffer.AsSpan(10), new GameEndNotice(1, 1000));

        Assert.Equal("08001000 01000000 E8030000".Replace(" ", ""), Convert.ToHexString(buffer, 10, length));
    }
}
