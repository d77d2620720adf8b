using System.Globalization;

namespace DiceTrail.Engine.Logging;

/// <summary>The one text form of a log line on the console and in the log file: UTC time, level, message.</summary>
public static class LogLineFormat
{
    /// <summary>For example "2026-12-22T18:42:37.123Z WARN  NetManager Connect Exception".</summary>
    public static string Format(DateTime utcTime, LogLevel level, string message)
    {
        var time = utcTime.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        return $"{time} {Prefix(level)} {message}";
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
