/*
 * Checks how RoomDocument turns a RoomRecord into text and back, with one filled-in record,
 * Playing, as the sample for both the round trip and the document that lacks fields.
 */
using DiceTrail.Server.Game;
using DiceTrail.Server.Rules;

namespace DiceTrail.Server.Tests.Game;

/// <summary>A stored room as text: read back as written, fields a document lacks as their defaults,
/// documents of a newer format or no room at all refused.</summary>
public sealed class RoomDocumentTests
{
    private static readonly RoomRecord Playing = new("room-1", 1, 500, RoomPhase.Playing,
        [new SeatRecord(1, false, "한글 nick", 5, 42, 7, 123456, true, false), new SeatRecord(2, true, "Bot2", 9, 0, 0, 0, false, false)],
        new RulesState([1, 2], [[1, 1003, 1000, 1000], [2005, 1000, 1000, 1000]], [6, 2], 1, true, TurnPhase.Move, -1),
        1_000, 2_000, 3_000, 4_000, false, Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(), 17);

    [Fact]
    public void A_room_reads_back_as_it_was_written()
    {
        RoomRecord back = RoomDocument.Read(RoomDocument.Write(Playing));

        // Records compare their arrays by reference, so the two rooms are compared as text. The
        // checks below catch a field that Write leaves out, which would be missing from both texts
        // alike.
        Assert.Equal(RoomDocument.Write(Playing), RoomDocument.Write(back));
        Assert.Equal(Playing.Seats, back.Seats);
        Assert.Equal(Playing.Rules!.Positions, back.Rules!.Positions);
        Assert.Equal(Playing.DiceSeed, back.DiceSeed);
        Assert.Equal(Playing.DiceDrawn, back.DiceDrawn);
    }

    [Fact]
    public void A_document_without_the_later_fields_reads_them_as_their_defaults()
    {
        string written = RoomDocument.Write(Playing with { Rules = null, Phase = RoomPhase.Filling });
        // The seed's name is changed, which spares matching its long value, so the reader must
        // also pass over a name it does not know. The 17 has to match the last value of Playing,
        // or nothing is cut out.
        string older = written.Replace(",\"diceSeed\":", ",\"ignored\":").Replace(",\"diceDrawn\":17", "");

        RoomRecord back = RoomDocument.Read(older);

        Assert.Equal((RoomPhase.Filling, 0), (back.Phase, back.DiceDrawn));
        Assert.True(back.DiceSeed is null or { Length: 0 });
    }

    /// <summary>
    /// Text that is valid JSON but an array must also end in InvalidDataException, not in an error
    /// of the JSON reader.
    /// </summary>
    [Theory]
    [InlineData("""{"format":2,"room":{}}""")]
    [InlineData("""{"format":1}""")]
    [InlineData("""{"format":0,"room":{}}""")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_document_that_is_not_a_room_of_a_known_format_is_refused(string document) =>
        Assert.Throws<InvalidDataException>(() => RoomDocument.Read(document));
}
