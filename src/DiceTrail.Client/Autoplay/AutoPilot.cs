using System.Globalization;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Autoplay;

/// <summary>
/// Plays the app unattended, as a person would: on an object that survives scene loads, it looks
/// at the lobby or the match a few times a second and acts through their own controls. It counts
/// the matches played to their end; with <see cref="MatchesToPlay"/> set, it ends the run once that
/// many have ended and the lobby shows again. A match left for the lobby before its end (the server
/// refused its re-entry) does not count; the lobby searches again, as after a search that came to
/// nothing, until the <see cref="Setbacks"/> in a row are too many. A match that cannot go on (an
/// error popup, no progress for <see cref="StallSeconds"/>) ends the run with a reason.
/// </summary>
public sealed class AutoPilot : Component
{
    /// <summary>Seconds between two looks; a person is not faster.</summary>
    public const double LookSeconds = 0.25;

    /// <summary>
    /// Seconds without any change in the lobby's flow or the match's play after which the run gives
    /// up; unscaled seconds, since what a stall waits for is the servers, which take wall time
    /// however fast the game runs.
    /// </summary>
    public const double StallSeconds = 90;

    /// <summary>End the run after this many ended matches; 0 plays on.</summary>
    public int MatchesToPlay;

    private readonly Random _random = new();
    private readonly Setbacks _setbacks = new();
    private readonly LobbyPilot _lobby;
    private readonly PrivatePlan? _plan;
    private MatchPilot? _match;
    private double _nextLook;
    private double _lastChange;
    private string _lastState = "";
    private bool _inMatch;
    private bool _matchEnded;
    private bool _countPending;

    public AutoPilot() : this(null)
    {
    }

    /// <summary>A pilot that plays with friends as <paramref name="plan"/> says, or searches when it is null.</summary>
    public AutoPilot(PrivatePlan? plan)
    {
        _plan = plan;
        _lobby = new LobbyPilot(_random, _setbacks, plan);
    }

    /// <summary>Matches played to their end so far.</summary>
    public int MatchesEnded { get; private set; }

    /// <summary>Why the run could not go on, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the run is over: the matches asked for have ended, or a failure.</summary>
    public bool Finished { get; private set; }

    /// <summary>Puts a pilot on its own object in the active scene, kept across scene loads.</summary>
    public static AutoPilot Install(Scene scene, int matchesToPlay, PrivatePlan? plan = null)
    {
        var holder = new GameObject("AutoPilot");
        var pilot = holder.AddComponent(new AutoPilot(plan));
        pilot.MatchesToPlay = matchesToPlay;
        holder.KeepAcrossScenes();
        scene.Add(holder);
        return pilot;
    }

    protected override void OnUpdate()
    {
        if (Finished || Time.Time < _nextLook) return;
        _nextLook = Time.Time + LookSeconds;
        var scene = Scene;
        if (scene is null) return;
        if (scene.Find(GameRuleManager.ObjectName)?.GetComponent<GameRuleManager>() is { } match) LookAtMatch(match);
        else if (scene.Find("UI Root/Manager")?.GetComponent<TitleScene>() is { } lobby) LookAtLobby(lobby);
        if (!Finished && Time.UnscaledTime - _lastChange > StallSeconds) Fail($"nothing has changed for {StallSeconds:0} s in \"{_lastState}\"");
    }

    private void LookAtMatch(GameRuleManager match)
    {
        // In a private room the friends fill the seats; the start would give them to bots.
        if (!_inMatch) _match = new MatchPilot(_random) { HoldsStart = _plan is not null };
        _inMatch = true;
        _matchEnded |= match.m_bGameEnd;
        Note($"match: user {match.m_iCurrentPlayUserID}, {match.DiceMoveState}, dice {match.m_DiceQueue.Count}/{match.iNowDiceIndex}, "
            + $"moves {match.m_queueMoveQueue.Count}, moving {match.m_bMoveAction}, end {match.m_bGameEnd}");
        if (_match!.Step(match, Time.Time, Log) is { } failure) Fail(failure);
    }

    private void LookAtLobby(TitleScene lobby)
    {
        if (_inMatch)
        {
            _inMatch = false;
            if (_matchEnded)
            {
                _matchEnded = false;
                _countPending = true;
            }
            else if (_setbacks.Note("the match was left for the lobby before its end") is { } tooMany)
            {
                Fail(tooMany);
                return;
            }
            else
            {
                Log.Info("Autoplay: the match was left for the lobby before its end; searching again.");
            }
        }
        bool shown = UserCommonData.m_bLoginSueccss && lobby.m_StateMachine_Title?.ActiveStateName == "StartWait";
        if (_countPending && shown)
        {
            _countPending = false;
            _setbacks.Clear();
            MatchesEnded++;
            // The heap after a full collection, once a match: what a soak run compares between matches.
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Autoplay: {MatchesEnded} match{(MatchesEnded == 1 ? "" : "es")} played to the end (managed heap {heap} bytes, working set {Environment.WorkingSet} bytes)"));
            if (MatchesToPlay > 0 && MatchesEnded >= MatchesToPlay)
            {
                Finished = true;
                Services.Lifetime.Quit();
                return;
            }
        }
        Note($"lobby: {lobby.m_StateMachine_Title?.ActiveStateName}, logged in {UserCommonData.m_bLoginSueccss}");
        if (_lobby.Step(lobby, MatchesEnded) is { } failure) Fail(failure);
    }

    private void Note(string state)
    {
        if (state == _lastState) return;
        _lastState = state;
        _lastChange = Time.UnscaledTime;
    }

    private void Fail(string why)
    {
        Failure = why;
        Finished = true;
        Log.Error($"Autoplay cannot go on: {why}.");
        Services.Lifetime.Quit();
    }
}
