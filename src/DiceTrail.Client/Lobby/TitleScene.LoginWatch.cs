using System.Collections;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Routines;

namespace DiceTrail.Client.Lobby;

// The wait for the login answer. An answer that never comes, cannot be read, or carries a result
// this client has no meaning for ends the wait: the player is told on the connection line and
// the start-up runs again a little later on a new connection. The refusals the client knows
// (server check, update needed) keep their popups, which are their own way on.
public sealed partial class TitleScene
{
    /// <summary>Seconds the lobby waits for the login answer before it starts up again.</summary>
    public const double LoginGiveUpSeconds = 8.0;

    /// <summary>Seconds between a login that came to nothing and the next start-up.</summary>
    public const double LoginRetrySeconds = 5.0;

    private const string LoginWatchRoutine = "LoginWatch";
    private const string LoginRetryRoutine = "LoginRetry";

    private IEnumerator LoginWatch() => AnswerWatch.Run(LoginGiveUpSeconds, () => Time.UnscaledTime, () => FlowIs("Login"), ReconnectPromptUp, () =>
    {
        Log.Info($"No usable login answer for {LoginGiveUpSeconds} s; starting up again");
        LoginCameToNothing("lobby.connect.noAnswer");
    });

    private bool ReconnectPromptUp() => PopupNetworkReconnect is { ActiveSelf: true };

    private void StartLoginWatch()
    {
        StopRoutine(LoginWatchRoutine);
        StartRoutine(LoginWatchRoutine, LoginWatch());
    }

    // A refused login whose result the client knows no popup for.
    private void LoginRefusedUnknown(int result)
    {
        Log.Info($"The lobby server refused the login with result {result}, which this client does not know; starting up again");
        LoginCameToNothing("lobby.connect.refused", result);
    }

    private void LoginCameToNothing(string key, params object[] arguments)
    {
        StopRoutine(LoginWatchRoutine);
        NetManager.instance.disconnect();
        if (m_lblConnectState is not null)
        {
            UI.LocaleText.SetKey(m_lblConnectState, key, arguments);
            m_lblConnectState.GameObject.SetActive(true);
        }
        StopRoutine(LoginRetryRoutine);
        StartRoutine(LoginRetryRoutine, StartUpAgain());
    }

    private IEnumerator StartUpAgain()
    {
        yield return Wait.Seconds(LoginRetrySeconds);
        if (FlowIs("Login")) m_StateMachine_Title!.SendEvent("GSTART");
    }
}
