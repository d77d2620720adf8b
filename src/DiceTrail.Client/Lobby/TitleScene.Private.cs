namespace DiceTrail.Client.Lobby;

// What the lobby lends its play with friends (PrivatePlay): the wait popup and the search's start,
// the way back when a request comes to nothing, the move to a game server, the gold shown.
public sealed partial class TitleScene
{
    private PrivatePlay? _private;

    /// <summary>Playing with friends: the private room popup, its requests and answers, the rematch offer.</summary>
    public PrivatePlay Private => _private ??= new PrivatePlay(this);

    internal void BeginWait()
    {
        m_goSearchFailPopup?.SetActive(false);
        m_goPlayWaitPopup?.SetActive(true);
        StopRoutine(GoInGameRoutine);
        StartRoutine(GoInGameRoutine, GoInGame());
    }

    internal void SearchFailedBecause(string reasonKey) => SearchFailed(reasonKey);
}
