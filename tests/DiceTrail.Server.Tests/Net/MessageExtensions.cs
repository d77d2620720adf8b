namespace DiceTrail.Server.Tests.Net;

public static class MessageExtensions
{
    /// <summary>Read a few fields inline.</summary>
    public static T Let<T>(this Message message, Func<Message, T> read) => read(message);
}
