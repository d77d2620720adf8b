using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace DiceTrail.Server.Logging;

/// <summary>
/// Log lines for collectors: one JSON object a line, {"time", "level", "server", "connection",
/// "message"}, info on standard output and warnings and errors on standard error, as the text log
/// writes them. The time is UTC with milliseconds; "server" (lobby, game) and "connection" (its
/// number) are null for lines about the process as a whole (see <see cref="LogSubject"/>).
/// </summary>
public sealed class JsonServerLog : IServerLog
{
    // Korean nicknames stay readable; quotes, backslashes and control characters are still escaped,
    // so a line is always one whole object.
    private static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _gate = new();
    private readonly TextWriter _output;
    private readonly TextWriter _errors;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);

    /// <summary>Lines to the console.</summary>
    public JsonServerLog()
        : this(Console.Out, Console.Error)
    {
    }

    /// <summary>Info lines to <paramref name="output"/>, warnings and errors to <paramref name="errors"/>.</summary>
    public JsonServerLog(TextWriter output, TextWriter errors)
    {
        _output = output;
        _errors = errors;
    }

    /// <summary>Whether info lines are written; warnings and errors always are.</summary>
    public bool Verbose { get; init; } = true;

    /// <inheritdoc />
    public void Info(string message)
    {
        if (Verbose)
        {
            Write(_output, "info", message);
        }
    }

    /// <inheritdoc />
    public void Warn(string message) => Write(_errors, "warn", message);

    /// <inheritdoc />
    public void Error(string message) => Write(_errors, "error", message);

    private void Write(TextWriter writer, string level, string message)
    {
        LogSubject subject = LogSubject.Of(message);
        lock (_gate)
        {
            _buffer.ResetWrittenCount();
            using (var json = new Utf8JsonWriter(_buffer, s_options))
            {
                json.WriteStartObject();
                json.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
                json.WriteString("level", level);
                if (subject.Server is { } server)
                {
                    json.WriteString("server", server);
                }
                else
                {
                    json.WriteNull("server");
                }
                if (subject.Connection is { } connection)
                {
                    json.WriteNumber("connection", connection);
                }
                else
                {
                    json.WriteNull("connection");
                }
                json.WriteString("message", message);
                json.WriteEndObject();
            }
            writer.WriteLine(System.Text.Encoding.UTF8.GetString(_buffer.WrittenSpan));
        }
    }
}
