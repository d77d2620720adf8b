using System.Text;

namespace DiceTrail.Engine.Services;

/// <summary>
/// Replaces a file so that a reader sees either the old or the new content in full, never a mix:
/// the text goes to a temporary file in the same directory, is flushed to the disk, and is then
/// renamed over the target (an atomic replace on one file system).
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file beside the target. A leftover one is from an interrupted write.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Writes the text (UTF-8, no byte-order mark) to the path atomically.</summary>
    public static void WriteAllText(string path, string text) => WriteAllText(path, text, beforeReplace: null);

    /// <param name="beforeReplace">Called with the temporary file's path after it is on disk and before the rename (tests stop there).</param>
    internal static void WriteAllText(string path, string text, Action<string>? beforeReplace)
    {
        var temp = path + TempSuffix;
        var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            // Flush(true) asks the OS to put the bytes on the disk before the rename makes them the file.
            stream.Flush(flushToDisk: true);
        }
        beforeReplace?.Invoke(temp);
        File.Move(temp, path, overwrite: true);
    }
}
