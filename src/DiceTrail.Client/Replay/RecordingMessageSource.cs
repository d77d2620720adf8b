using DiceTrail.Client.Match;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Replay;

/// <summary>
/// A live match's messages, each also written to a replay file as the controller takes it, with
/// its time since the match's first read. The file is made at that first read, when the lobby has
/// set the room's values. A recording that cannot be written is given up with a warning; the match
/// goes on as it would without it. A recording stops, with one warning, where it would grow past the
/// largest replay that can be played; what it holds up to there still plays.
/// </summary>
public sealed class RecordingMessageSource(IMatchMessageSource live, Func<ReplayWriter> startRecording, Func<double> gameTime, Log log)
    : IMatchMessageSource
{
    private ReplayWriter? _writer;
    private double _origin;
    private bool _givenUp;
    private string? _stoppedPath;

    /// <summary>The file being written, once the first message has been read.</summary>
    public string? FilePath => _writer?.Path ?? _stoppedPath;

    public bool Open(Scene scene) => live.Open(scene);

    public bool WatchesConnection => live.WatchesConnection;

    public Packet? Take()
    {
        if (_writer is null && !_givenUp) Begin();
        var packet = live.Take();
        if (packet is not null && _writer is { } writer)
        {
            try
            {
                if (!writer.Append(gameTime() - _origin, packet.GetData().AsSpan(0, packet.GetSize())))
                {
                    log.Warning($"Replay: the recording {writer.Path} stops at {writer.Length:N0} bytes, the largest replay that can be played; the match goes on unrecorded.");
                    _stoppedPath = writer.Path;
                    _writer = null;
                    _givenUp = true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GiveUp($"writing to {writer.Path} failed: {e.Message}");
            }
        }
        return packet;
    }

    public void Send(Packet packet) => live.Send(packet);

    public void CheckHeartbeat() => live.CheckHeartbeat();

    public void Disconnect() => live.Disconnect();

    public void Reconnect(GameRuleManager match, GameObject? prompt) => live.Reconnect(match, prompt);

    private void Begin()
    {
        try
        {
            _writer = startRecording();
            _origin = gameTime();
            log.Info($"Recording the match to {_writer.Path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GiveUp($"the replay file could not be made: {e.Message}");
        }
    }

    private void GiveUp(string why)
    {
        log.Warning($"Replay: this match is not recorded; {why}");
        _writer = null;
        _givenUp = true;
    }
}
