using System.Text;
using DiceTrail.Engine.Services;

namespace DiceTrail.Engine.Logging;

/// <summary>
/// Appends lines to a log file in the data directory. Every line is flushed so that a crash loses
/// nothing already logged. A file that has grown past <see cref="MaxBytesAtOpen"/> is moved aside
/// to "NAME.1" when the sink opens, so one profile's log cannot fill the disk over many runs.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The log file's name inside the data directory.</summary>
    public const string DefaultFileName = "dicetrail.log";

    /// <summary>Size above which the previous log is rotated out when a new sink opens.</summary>
    public const long MaxBytesAtOpen = 4 * 1024 * 1024;

    private readonly StreamWriter _writer;
    private readonly IUtcClock _clock;
    private readonly object _gate = new();
    private bool _disposed;

    public FileLogSink(string path, IUtcClock? clock = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _clock = clock ?? new SystemUtcClock();
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        RotateIfLarge(Path);
        // FileShare.ReadWrite lets a second client on the same profile (or a reader) open it too.
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    /// <summary>Full path of the log file.</summary>
    public string Path { get; }

    /// <summary>A sink on <see cref="DefaultFileName"/> in the given data directory.</summary>
    public static FileLogSink InDirectory(string dataDirectory, IUtcClock? clock = null) =>
        new(System.IO.Path.Combine(dataDirectory, DefaultFileName), clock);

    public void Write(LogLevel level, string message)
    {
        var line = LogLineFormat.Format(_clock.UtcNow, level, message);
        lock (_gate)
        {
            if (_disposed) return;
            _writer.WriteLine(line);
            _writer.Flush();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _writer.Dispose();
        }
    }

    private static void RotateIfLarge(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length <= MaxBytesAtOpen) return;
        try
        {
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (IOException)
        {
            // Another process holds it; keep appending rather than refuse to log.
        }
    }
}
