using System.Globalization;

namespace DiceTrail.Engine.Logging;

/// <summary>
/// The one text form of a log line on the console and in the log file: UTC time, level, message.
/// A message is always one line of bounded length: line breaks, terminal escapes and other control
/// characters in it (from text a server sent, an exception's message) are written as \uXXXX, and a
/// message past <see cref="MaxMessageLength"/> characters is cut with a note of how much was left out.
/// </summary>
public static class LogLineFormat
{
    /// <summary>The longest message a line carries.</summary>
    public const int MaxMessageLength = 2000;

    /// <summary>For example "2026-12-22T18:42:37.123Z WARN  NetManager Connect Exception".</summary>
    public static string Format(DateTime utcTime, LogLevel level, string message)
    {
        var time = utcTime.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        return $"{time} {Prefix(level)} {OneLine(message)}";
    }

    /// <summary>The message as one line of at most <see cref="MaxMessageLength"/> characters (before escapes).</summary>
    public static string OneLine(string message)
    {
        if (message.Length > MaxMessageLength)
        {
            message = string.Create(CultureInfo.InvariantCulture, $"{message.AsSpan(0, MaxMessageLength)}... ({message.Length - MaxMessageLength} more characters)");
        }
        return PeerText.Escape(message);
    }

    /// <summary>A fixed-width level tag so that columns line up when reading a log.</summary>
    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "?????",
    };
}
