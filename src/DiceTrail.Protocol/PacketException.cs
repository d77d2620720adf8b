namespace DiceTrail.Protocol;

/// <summary>
/// An append or a read that would pass the end of a packet's buffer, or a text read that finds no
/// terminating zero byte. The packet is left exactly as it was before the failed call.
/// A message whose payload does not hold what its identifier requires is the derived
/// <see cref="Messages.MessageFormatException"/>, so one catch serves both.
/// </summary>
public class PacketException : Exception
{
    public PacketException(string message)
        : base(message)
    {
    }
}
