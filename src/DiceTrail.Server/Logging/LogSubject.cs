using System.Globalization;

namespace DiceTrail.Server.Logging;

/// <summary>
/// Which server of the process, and which of its connections, a log line is about, read from how
/// the lines begin: "lobby connection 12 (ADDRESS): ...", "game connection 7 ...", "lobby: ...",
/// "game server ID: ...", "room ID: ...", "lobby listening on ...". Lines of the process as a whole
/// name neither.
/// </summary>
public readonly record struct LogSubject(string? Server, long? Connection)
{
    /// <summary>The subject of a line.</summary>
    public static LogSubject Of(string message)
    {
        foreach (string server in s_servers)
        {
            if (!message.StartsWith(server, StringComparison.Ordinal))
            {
                continue;
            }
            ReadOnlySpan<char> rest = message.AsSpan(server.Length);
            const string connection = " connection ";
            if (rest.StartsWith(connection, StringComparison.Ordinal))
            {
                ReadOnlySpan<char> digits = rest[connection.Length..];
                int length = 0;
                while (length < digits.Length && char.IsAsciiDigit(digits[length]))
                {
                    length++;
                }
                if (length > 0 && long.TryParse(digits[..length], NumberStyles.None, CultureInfo.InvariantCulture, out long id))
                {
                    return new LogSubject(server, id);
                }
            }
            if (rest.StartsWith(":", StringComparison.Ordinal) || rest.StartsWith(" server ", StringComparison.Ordinal)
                || rest.StartsWith(" listening ", StringComparison.Ordinal))
            {
                return new LogSubject(server, null);
            }
        }
        return message.StartsWith("room ", StringComparison.Ordinal) ? new LogSubject("game", null) : default;
    }

    private static readonly string[] s_servers = { "lobby", "game" };
}
