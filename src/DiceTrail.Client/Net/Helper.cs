using System.Text;
using DiceTrail.Client.Hosting;
using DiceTrail.Engine.Logging;

namespace DiceTrail.Client.Net;

/// <summary>
/// Shared static helpers: log output behind one switch, Base64 of UTF-8 text, and appending
/// lines to text files in the app's data directory. The switch, the log and the data directory
/// are those of the current host's <see cref="ClientContext"/>; before any host exists log lines
/// have nowhere to go and file writes fail.
/// </summary>
public static class Helper
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The logging switch: off, diagnostic lines are dropped unless forced.</summary>
    public static bool bLogShow
    {
        get => ClientContext.Current.LogShow;
        set => ClientContext.Current.LogShow = value;
    }

    /// <summary>Writes to the information log when the switch is on or <paramref name="force"/> is set.</summary>
    public static void LogShow(string text, bool force) => Write(LogLevel.Info, text, force);

    /// <summary>Writes to the warning log when the switch is on or <paramref name="force"/> is set.</summary>
    public static void LogWarningShow(string text, bool force) => Write(LogLevel.Warning, text, force);

    /// <summary>Writes to the error log when the switch is on or <paramref name="force"/> is set.</summary>
    public static void LogErrorShow(string text, bool force) => Write(LogLevel.Error, text, force);

    /// <summary>Standard Base64 (with padding) of the text's UTF-8 bytes.</summary>
    public static string GetEndCodeString(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>Decodes standard Base64 and reads the bytes as UTF-8; invalid Base64 throws <see cref="FormatException"/>.</summary>
    public static string GetDecodeString(string text) => Encoding.UTF8.GetString(Convert.FromBase64String(text));

    /// <summary>Appends one line to <paramref name="fileName"/> in the data directory.</summary>
    public static void SaveLogSingle(string fileName, string line) => SaveLog(fileName, [line]);

    /// <summary>
    /// Appends every line, in order, to <paramref name="fileName"/> in the data directory (UTF-8
    /// without byte-order mark, each line ended by the platform's line end). The file is closed
    /// before the call returns. A name that would resolve outside the data directory is refused
    /// with <see cref="ArgumentException"/>: callers pass plain file names, and nothing may make
    /// them write elsewhere.
    /// </summary>
    public static void SaveLog(string fileName, IEnumerable<string> lines)
    {
        string directory = ClientContext.Current.DataDirectory
            ?? throw new InvalidOperationException("Helper has no data directory: no engine host has been made.");
        File.AppendAllLines(ResolveInside(directory, fileName), lines, Utf8NoBom);
    }

    /// <summary>Writes <paramref name="lines"/> as the whole of <paramref name="fileName"/> in the data
    /// directory, replacing what it held; the same rules as <see cref="SaveLog"/> otherwise.</summary>
    public static void ReplaceLog(string fileName, IEnumerable<string> lines)
    {
        string directory = ClientContext.Current.DataDirectory
            ?? throw new InvalidOperationException("Helper has no data directory: no engine host has been made.");
        File.WriteAllLines(ResolveInside(directory, fileName), lines, Utf8NoBom);
    }

    private static string ResolveInside(string directory, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, fileName));
        if (Path.IsPathRooted(fileName) || !full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
        {
            throw new ArgumentException($"File name \"{fileName}\" leaves the data directory; refused.", nameof(fileName));
        }

        return full;
    }

    private static void Write(LogLevel level, string text, bool force)
    {
        var context = ClientContext.Current;
        if (context.LogShow || force)
        {
            context.Log?.Write(level, text);
        }
    }
}
