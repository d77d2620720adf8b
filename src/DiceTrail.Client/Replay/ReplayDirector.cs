using DiceTrail.Client.Hosting;
using DiceTrail.Client.Match;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Replay;

/// <summary>
/// Plays a recorded match through the match scene's own controller: it advances the replay clock
/// with game time (a faster game clock plays the replay faster), pauses and resumes it, steps it
/// to the next turn and leaves. A recording that stops before the match's end (a crash kept what
/// was played) is left for the lobby once everything in it has been shown.
/// </summary>
public sealed class ReplayDirector : Component
{
    /// <summary>Seconds with nothing left to show, after the last recorded message, before a short recording is left.</summary>
    public const double StopsShortSeconds = 5.0;

    private double _idleSeconds;

    public ReplayMessageSource? Source { get; private set; }

    public GameRuleManager? Match { get; private set; }

    /// <summary>The label of the pause button, which says what a press does, and the bar's tag, which says whether the replay plays (scene data).</summary>
    public Label? m_lblPause;
    public Label? m_lblTag;

    public bool Paused { get; private set; }

    /// <summary>The match's end was reached in the replay.</summary>
    public bool ReachedEnd { get; private set; }

    /// <summary>The recording ran out before the match's end.</summary>
    public bool StoppedShort { get; private set; }

    /// <summary>Makes the controller play <paramref name="recording"/>: its message source and the shared user values the recording holds.</summary>
    public static ReplayDirector Install(GameRuleManager match, ReplayRecording recording)
    {
        var header = recording.Header;
        // The match is being built, inside its host's load: the current client is the one it plays for.
        var shared = ClientContext.Current.Shared;
        var size = Enum.IsDefined(typeof(GameRuleManager.PLAYVSTYPE), (int)header.MatchSize) ? (GameRuleManager.PLAYVSTYPE)header.MatchSize : shared.m_TYPE_PLAYTYPE;
        // No address: nothing in a replay may reach a server, not even the reconnect prompt.
        shared.Enter(new MatchEntry(header.MyUserId, shared.m_iAuthKey, "", 0, size, header.MyNickname, header.MyCharacter, header.HostUserId));
        var source = new ReplayMessageSource(recording);
        match.Messages = source;
        var director = match.GameObject.AddComponent<ReplayDirector>();
        director.Source = source;
        director.Match = match;
        return director;
    }

    /// <summary>
    /// Pauses a playing replay, resumes a paused one. A pause holds the whole match where it
    /// stands (pieces, dice, timers, the choice's countdown) by holding the host's game time;
    /// the replay's own controls still answer.
    /// </summary>
    public void BTN_Pause()
    {
        Paused = !Paused;
        _steppingToTurn = false;
        HoldGameTime(Paused);
        if (m_lblPause is not null) LocaleText.SetKey(m_lblPause, Paused ? "match.replay.play" : "match.replay.pause");
        if (m_lblTag is not null) LocaleText.SetKey(m_lblTag, Paused ? "match.replay.paused" : "match.replay.tag");
    }

    /// <summary>Plays on to the next turn's start, then holds there (paused).</summary>
    public void BTN_NextTurn()
    {
        if (!Paused) BTN_Pause();
        if (Source?.StepToNextTurn() != true) return;
        // What leads up to that turn plays out (the rolls, the moves); then the match holds again.
        _steppingToTurn = true;
        HoldGameTime(false);
    }

    private bool _steppingToTurn;

    private void HoldGameTime(bool hold)
    {
        if (Scene?.Host is { } host) host.HoldsGameTime = hold;
    }

    // Leaving the replay (or the scene going) never leaves the next scene's time standing still.
    protected override void OnDisabled() => HoldGameTime(false);

    protected override void OnDestroyed() => HoldGameTime(false);

    /// <summary>Leaves the replay for the lobby.</summary>
    public void BTN_Leave() => Match?.BTN_GoToLobby();

    protected override void OnUpdate()
    {
        if (Source is null || Match is null) return;
        if (!Paused) Source.Advance(Time.DeltaTime);
        else if (_steppingToTurn && !Source.HasDueMessage && Match.IsIdle)
        {
            _steppingToTurn = false;
            HoldGameTime(true);
        }
        // The host's start button went when the host pressed it; in a replay nobody does.
        if (Source.GameStarted) Match.m_goHostGameStartBTN?.SetActive(false);
        // So did the dice button when the player pressed it, before the recorded roll came.
        if (Match.IsDiceTimerRunning && Source.DiceButtonPressedByNow) Match.PutAwayDiceButton();
        ReachedEnd |= Match.m_bGameEnd;
        if (Paused || !Source.Exhausted || Match.m_bGameEnd || !Match.IsIdle)
        {
            _idleSeconds = 0;
            return;
        }
        _idleSeconds += Time.DeltaTime;
        if (_idleSeconds < StopsShortSeconds || StoppedShort) return;
        StoppedShort = true;
        Log.Info($"Replay: the recording stops here, {Source.Elapsed:F1} s in, before the match's end.");
        Match.BTN_GoToLobby();
    }
}
