namespace DiceTrail.Protocol.Messages;

/// <summary>One live match as the watch list carries it: the room to ask for, its size and bet, how far it
/// is (seconds played, pieces at the goal) and the nicknames of its (at most three) seats, empty where none.</summary>
public readonly record struct LiveMatch(string Room, byte Size, int Bet, int Seconds, byte Arrived, string First, string Second, string Third)
{
    /// <summary>The seats' nicknames, without the empty ones.</summary>
    public IEnumerable<string> Players => new[] { First, Second, Third }.Where(n => n.Length > 0);

    public static LiveMatch Read(ref MessageReader reader) =>
        new(reader.Text(), reader.UInt8(), reader.Int32(), reader.Int32(), reader.UInt8(), reader.Text(), reader.Text(), reader.Text());

    public void Write(ref MessageWriter writer)
    {
        writer.Text("room", Room);
        writer.UInt8("size", Size);
        writer.Int32("bet", Bet);
        writer.Int32("seconds", Seconds);
        writer.UInt8("arrived", Arrived);
        writer.Text("first", First);
        writer.Text("second", Second);
        writer.Text("third", Third);
    }
}
