using DiceTrail.Client.UI;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Match;

/// <summary>
/// Shows a live match to a watcher through the match scene's own controller, read-only: the
/// local user is one no seat has, so every turn is somebody else's (no dice button, no piece to
/// choose, no host's start), and at the end the result names the winner instead of telling the
/// watcher that they lost. The "Watching" tag shows how many watch; Leave goes back to the lobby.
/// </summary>
public sealed class WatcherDirector : Component
{
    /// <summary>The log line a watched match ends with (followed by the winner's nickname).</summary>
    public const string WatchedLinePrefix = "Watched match: ";

    /// <summary>The local user id while watching: no seat has it.</summary>
    public const int Watcher = 0;

    private int _shownWatchers = -1;

    public WatchingMessageSource? Source { get; private set; }

    public GameRuleManager? Match { get; private set; }

    /// <summary>The tag's count of watchers and the result line (scene data).</summary>
    public Label? m_lblWatchers;
    public Label? m_lblResult;

    /// <summary>The panel of the result line, shown at the end (scene data).</summary>
    public GameObject? m_goResult;

    /// <summary>The nickname of the winner, once the result has been shown; null before.</summary>
    public string? Winner { get; private set; }

    /// <summary>The server would not let this watcher watch again after a lost connection.</summary>
    public bool Refused { get; private set; }

    /// <summary>Makes the controller show the room as a watcher sees it.</summary>
    public static WatcherDirector Install(GameRuleManager match, string room, Engine.Logging.Log log)
    {
        // Seats count from 1: user 0 is nobody in the room.
        GameRuleManager.m_iMyUserID = Watcher;
        GameRuleManager.m_iHostUserID = -1;
        GameRuleManager.m_iAuthKey = 0;
        var source = new WatchingMessageSource(room, new NetworkMessageSource(), log);
        match.Messages = source;
        var director = match.GameObject.AddComponent<WatcherDirector>();
        director.Source = source;
        director.Match = match;
        return director;
    }

    /// <summary>Leaves for the lobby.</summary>
    public void BTN_Leave() => Match?.BTN_GoToLobby();

    protected override void OnUpdate()
    {
        if (Source is null || Match is null) return;
        if (Source.Watchers != _shownWatchers && m_lblWatchers is not null)
        {
            _shownWatchers = Source.Watchers;
            LocaleText.SetKey(m_lblWatchers, "match.watch.count", _shownWatchers);
        }
        if (Source.Refusal is { } refusal && !Refused)
        {
            Refused = true;
            Log.Info($"Watching: the server no longer lets this watcher watch ({refusal}); back to the lobby");
            Match.BTN_GoToLobby();
        }
        ShowResult();
    }

    // The controller shows the winner or the lose popup to seat 1's side; a watcher is told who won.
    private void ShowResult()
    {
        var scene = Match!.Scene;
        if (scene is null) return;
        var shown = false;
        foreach (var path in new[] { GameRuleManager.WinnerPopupPath, GameRuleManager.LosePopupPath, GameRuleManager.CongratulationsPopupPath })
        {
            if (scene.Find(path) is { ActiveSelf: true } popup)
            {
                popup.SetActive(false);
                shown = true;
            }
        }
        if (!shown || Winner is not null) return;
        Winner = Match.m_dicNewUserList.TryGetValue(Match.m_iWinUserID, out var user) ? user.UserName : $"#{Match.m_iWinUserID}";
        if (m_lblResult is not null) LocaleText.SetKey(m_lblResult, "match.watch.won", Winner);
        m_goResult?.SetActive(true);
        Log.Info(WatchedLinePrefix + PeerText.Escape(Winner) + " won");
    }
}
