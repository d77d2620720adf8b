using System.Globalization;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Replay;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Autoplay;

/// <summary>
/// Watches one match unattended, through the lobby's own controls: a new account's nickname popup
/// gets a generated nickname, then the code is given to the watch popup. With
/// <see cref="EndsRun"/> the run ends once the match's winner has been shown (or when the match
/// cannot be watched, with the reason in <see cref="Failure"/>); otherwise the app goes on as a
/// player left it. On an object that survives scene loads.
/// </summary>
public sealed class WatchPilot : Component
{
    /// <summary>Seconds between two looks.</summary>
    public const double LookSeconds = 0.25;

    /// <summary>Unscaled seconds without getting into the match (or, in it, without a result once it has
    /// ended) after which the run gives up.</summary>
    public const double StallSeconds = 90;

    private readonly Random _random = new();
    private double _nextLook;
    private double _since;
    private bool _asked;
    private bool _inMatch;

    /// <summary>The room to watch: a private room's code, or a room id.</summary>
    public string Code = "";

    /// <summary>The feed the watched match's director comes from.</summary>
    public MatchFeed? Feed;

    /// <summary>End the run once the watched match has ended.</summary>
    public bool EndsRun;

    /// <summary>The winner's nickname, once the watched match has shown it.</summary>
    public string? Winner { get; private set; }

    /// <summary>Why the match could not be watched to its end, or null.</summary>
    public string? Failure { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Puts a pilot on its own object in the active scene, kept across scene loads.</summary>
    public static WatchPilot Install(Scene scene, string code, MatchFeed feed, bool endsRun)
    {
        var holder = new GameObject(nameof(WatchPilot));
        var pilot = holder.AddComponent<WatchPilot>();
        pilot.Code = code;
        pilot.Feed = feed;
        pilot.EndsRun = endsRun;
        holder.KeepAcrossScenes();
        scene.Add(holder);
        return pilot;
    }

    protected override void OnStart() => _since = Time.UnscaledTime;

    protected override void OnUpdate()
    {
        if (Finished || Time.Time < _nextLook) return;
        _nextLook = Time.Time + LookSeconds;
        var scene = Scene;
        if (scene is null) return;
        if (scene.Find(GameRuleManager.ObjectName) is not null) LookAtMatch();
        else if (scene.Find("UI Root/Manager")?.GetComponent<TitleScene>() is { } lobby) LookAtLobby(lobby);
        if (!Finished && !_inMatch && Time.UnscaledTime - _since > StallSeconds) Fail($"not watching after {StallSeconds:0} s");
    }

    private void LookAtMatch()
    {
        _inMatch = true;
        if (Feed?.LastWatch is not { } director) return;
        if (director.Refused) Fail("the server no longer lets this watcher watch");
        else if (director.Winner is { } winner) End(winner);
    }

    private void LookAtLobby(TitleScene lobby)
    {
        if (_inMatch)
        {
            // Back from the match without a result: it was left, or the server sent the watcher away.
            if (Winner is null) Fail("the watched match was left before its end");
            return;
        }
        if (lobby.m_goGameCheckPopup is { ActiveInHierarchy: true }) Fail("the lobby server is under maintenance");
        else if (lobby.m_goGameUpdatePopup is { ActiveInHierarchy: true }) Fail("the lobby server asks for a newer client");
        else if (lobby.m_goNickNamePopup is { ActiveInHierarchy: true } nickname)
        {
            if (nickname.Find("nickname/Input/Label")?.GetComponent<Label>() is { } field) field.Text = NewNickname();
            lobby.NickNamePopupYes();
        }
        else if (lobby.m_LiveMatches is { } watch)
        {
            if (!_asked && lobby.IsReadyToWatch)
            {
                _asked = true;
                Log.Info($"Watching: asking for room {Code}");
                watch.WatchCode(Code);
            }
            else if (_asked && watch.IsIdle && watch.Problem is { } problem) Fail($"the match cannot be watched ({problem})");
        }
    }

    private void End(string winner)
    {
        Winner = winner;
        if (!EndsRun) return;
        Finished = true;
        Services.Lifetime.Quit();
    }

    private void Fail(string why)
    {
        Failure = why;
        Finished = true;
        Log.Error($"Watching cannot go on: {why}.");
        if (EndsRun) Services.Lifetime.Quit();
    }

    private string NewNickname() => "Watch" + _random.Next(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
}
