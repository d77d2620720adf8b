using System.Collections;
using DiceTrail.Client.Board;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Match;

// The match's connection watch: the heartbeat check, a lost connection, the app sent to the
// background and brought back, and the hand-back from the reconnect prompt, which asks the server
// to let the local user re-enter the room. While the prompt is up the match is frozen: no routine
// of the controller runs, no piece walks, no roll or choice can end.
public partial class GameRuleManager
{
    public const string HeartbeatRoutine = "HeatBeatCheck";

    /// <summary>Seconds between two ticks of the connection's heartbeat watch.</summary>
    public const double HeartbeatCheckSeconds = ConnectionService.HeartbeatCheckSeconds;

    /// <summary>The reconnect prompt; carries a <see cref="RetryConnection"/> (scene data).</summary>
    public GameObject? PopupRetryConnect;

    // The match started over a connection and watches it. A match scene played without a
    // network (a demo) has no connection to drop or to get back, so pausing it changes nothing.
    private bool _watchesConnection;

    /// <summary>The heartbeat check over <see cref="Messages"/>: every 1.5 unscaled seconds, one tick of its watch.</summary>
    public IEnumerator HeatBeatCheck() => ConnectionService.HeartbeatCheck(() => Messages.CheckHeartbeat());

    /// <summary>The connection was lost (the transport has closed it): the match freezes and the prompt reconnects.</summary>
    public void OnDisConnectionHeartBeat()
    {
        Freeze();
        // Already closed by the transport; dropped here too, so the prompt never waits on a
        // socket that still calls itself connected.
        Messages.Disconnect();
        StartPromptRetries();
        Helper.LogErrorShow("OnDisConnectionHeartBeat", false);
    }

    /// <summary>
    /// The app goes to the background: the match freezes, the connection is dropped and the
    /// prompt shows; its tries start only when the app comes back, so nothing reconnects meanwhile.
    /// </summary>
    public void OnDisConnection()
    {
        Freeze();
        PopupRetryConnect?.GetComponent<RetryConnection>()?.StopAllRoutines();
        Messages.Disconnect();
        PopupRetryConnect?.SetActive(true);
    }

    /// <summary>
    /// Called by the reconnect prompt once it has connected to the match server again: asks to
    /// re-enter, reads packets again and watches the new connection's heartbeat, so a connection
    /// that goes silent before the answer comes is noticed like any other. The game's routines
    /// wait for the answer.
    /// </summary>
    public void OnReConnection()
    {
        Tweens.StopAll();
        Request_NG_REENTER_REQ();
        RestartRoutine(ObserverRoutine, NetPacketObserver());
        RestartRoutine(HeartbeatRoutine, HeatBeatCheck());
        RestartRoutine(ReenterWatchRoutine, ReenterWatch());
    }

    /// <summary>Asks the server to seat the local user again, with the room key the enter answer gave.</summary>
    public void Request_NG_REENTER_REQ()
    {
        Send(new ReenterRequest(m_iMyUserID, m_iAuthKey));
        Helper.LogErrorShow("Request_NG_REENTER_REQ", false);
    }

    // The room was entered, but its connection was lost while the match scene loaded (the lobby's
    // watch dropped it): the room key is known, so the match re-enters as after any other loss.
    private void ReenterLostWhileLoading()
    {
        _watchesConnection = true;
        Log.Info("Match: the connection was lost while the match loaded; re-entering");
        OnDisConnectionHeartBeat();
    }

    partial void StartHeatBeatCheck()
    {
        if (!Messages.WatchesConnection) return;
        _watchesConnection = true;
        RestartRoutine(HeartbeatRoutine, HeatBeatCheck());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_watchesConnection) return;
        if (paused)
        {
            Helper.LogErrorShow("OnApplicationPause true", false);
            bPaused = true;
            OnDisConnection();
        }
        else if (bPaused)
        {
            Helper.LogErrorShow("OnApplicationPause false", false);
            StartPromptRetries();
            bPaused = false;
        }
    }

    // Everything that could still move the match on while the prompt is up stops: the
    // controller's routines, every tween, the pieces' walks, the dice button, the piece choice and
    // its timer, and the completion of a roll being animated (it would open a gate after the
    // snapshot). The snapshot decides whether the button comes back.
    private void Freeze()
    {
        m_scriptNumberPopup?.HideOneMore();
        m_goMyturnBTN?.SetActive(false);
        StopAllRoutines();
        Tweens.StopAll();
        foreach (var pieces in m_dicTeamListInfos.Values)
        {
            foreach (var piece in pieces) piece.GetComponent<Actor>()?.StopAllRoutines();
        }
        GetComponent<ActorSelector>()?.OffRay();
        if (m_scriptDiceAnimMgr is not null) m_scriptDiceAnimMgr.m_DiceRollEvent = null;
    }

    // The prompt shows and the message source gets the connection back.
    private void StartPromptRetries()
    {
        PopupRetryConnect?.SetActive(true);
        Messages.Reconnect(this, PopupRetryConnect);
    }
}
