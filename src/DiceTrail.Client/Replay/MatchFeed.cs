using DiceTrail.Client.Hosting;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Logging;

namespace DiceTrail.Client.Replay;

/// <summary>
/// What feeds the next match scene: the network, recorded into the profile's replays, or a
/// recorded match asked for with <see cref="PlayNext"/>. One per app, shared by the scene builders
/// that start a match; main thread only.
/// </summary>
public sealed class MatchFeed(ReplayLibrary library, Func<DateTimeOffset> utcNow, Log log)
{
    private ReplayRecording? _next;
    private string? _watch;
    private ReplayFileException? _problem;

    public ReplayLibrary Library { get; } = library;

    /// <summary>The director of the last replay started, for a run that reports how it ended.</summary>
    public ReplayDirector? LastReplay { get; private set; }

    /// <summary>The next match scene plays this recording instead of a live match.</summary>
    public void PlayNext(ReplayRecording recording) => _next = recording;

    /// <summary>The next match scene watches this room (an id or a private room's code) over the
    /// connection the lobby has left open to its game server, instead of playing.</summary>
    public void WatchNext(string room) => _watch = room;

    /// <summary>The director of the last match watched, for a run that reports how it ended.</summary>
    public WatcherDirector? LastWatch { get; private set; }

    /// <summary>Gives the controller of a scene being built the watched match, when one was asked for; null otherwise.</summary>
    public WatcherDirector? AttachWatcher(GameRuleManager controller)
    {
        if (_watch is not { } room) return null;
        _watch = null;
        return LastWatch = WatcherDirector.Install(controller, room, log);
    }

    /// <summary>A replay asked for could not be played: the lobby tells the player once it shows.</summary>
    public void ReportProblem(ReplayFileException problem) => _problem = problem;

    /// <summary>The problem reported and not yet told, which is then forgotten.</summary>
    public ReplayFileException? TakeProblem()
    {
        var problem = _problem;
        _problem = null;
        return problem;
    }

    /// <summary>Gives the match controller of a scene being built its message source (and, for a replay, its director).</summary>
    public ReplayDirector? Attach(GameRuleManager controller)
    {
        if (_next is { } recording)
        {
            _next = null;
            return LastReplay = ReplayDirector.Install(controller, recording);
        }
        controller.Messages = new RecordingMessageSource(
            new NetworkMessageSource(),
            () => Library.StartRecording(Header(ClientContext.Of(controller.Host).Shared.ToEntry())),
            () => controller.Time.Time,
            log);
        return null;
    }

    private ReplayHeader Header(MatchEntry entry) => new()
    {
        StartedUtc = utcNow(),
        MyUserId = entry.UserId,
        MyNickname = entry.Nickname,
        MyCharacter = entry.Character,
        HostUserId = entry.HostUserId,
        MatchSize = (byte)entry.MatchSize,
    };
}
