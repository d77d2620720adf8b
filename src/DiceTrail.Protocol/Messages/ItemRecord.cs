namespace DiceTrail.Protocol.Messages;

/// <summary>One owned item as the login answer lists it: database id, item id (a character 1-21), level.</summary>
public readonly record struct ItemRecord(long DbId, int ItemId, int Level)
{
    public static ItemRecord Read(ref MessageReader reader) => new(reader.Int64(), reader.Int32(), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.Int64("database id", DbId);
        writer.Int32("item id", ItemId);
        writer.Int32("level", Level);
    }
}
