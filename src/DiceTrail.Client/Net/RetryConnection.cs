using System.Collections;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Net;

/// <summary>
/// The reconnect prompt's behaviour: while the prompt is up, tries every half second to connect
/// again (the match's prompt to the running match's server, the lobby's to the lobby server) and,
/// once connected, hands over to the scene controller and hides the prompt. Hiding the prompt from
/// outside ends the tries. No step waits for the user, and none blocks the frame loop: each
/// connect runs off the main thread within the connect's time bound.
/// </summary>
public sealed class RetryConnection : Component
{
    private const string RoutineName = "ProcessNetworkCheckOn";
    private const double RetrySeconds = 0.5;

    /// <summary>The match controller to hand over to (set on the match's prompt in the scene).</summary>
    public GameRuleManager? m_scriptRuleMgr;

    /// <summary>The lobby controller to hand over to (set on the lobby's prompt in the scene).</summary>
    public TitleScene? m_scriptTileScene;

    /// <summary>Connect attempts made by the running tries (for the prompt's text).</summary>
    public int Attempts { get; private set; }

    /// <summary>True while the tries run.</summary>
    public bool IsRetrying => IsRoutineRunning(RoutineName);

    /// <summary>Starts the tries; the caller shows the prompt first.</summary>
    public void ActionProcessNetworkCheckOn()
    {
        Attempts = 0;
        StartRoutine(RoutineName, ProcessNetworkCheckOn());
    }

    /// <summary>
    /// Waits half a second, then until connected: while the connection still reports connected,
    /// keeps waiting; otherwise connects to the match server (for a match controller) and, failing
    /// that or without one, to the lobby server (for a lobby controller); on success calls that
    /// controller's reconnection step and hides the prompt.
    /// </summary>
    public IEnumerator ProcessNetworkCheckOn()
    {
        yield return Wait.Seconds(RetrySeconds);
        while (true)
        {
            Helper.LogShow("ProcessNetworkCheckOn", false);
            var net = NetManager.instance;
            if (net.isconnect())
            {
                yield return Wait.Seconds(RetrySeconds);
                continue;
            }
            if (m_scriptRuleMgr is { IsDestroyed: false })
            {
                Attempts++;
                var connecting = net.ConnectAsync(GameRuleManager.m_strIP, GameRuleManager.m_iPort);
                yield return Wait.Until(() => connecting.IsCompleted);
                if (connecting.Result)
                {
                    Log.Info($"Connected again to the match's server after {Attempts} tries");
                    if (m_scriptRuleMgr is { IsDestroyed: false } match) match.OnReConnection();
                    break;
                }
            }
            if (m_scriptTileScene is { IsDestroyed: false })
            {
                Helper.LogShow(" m_scriptTileScene.OnReConnection()", false);
                Attempts++;
                var connecting = net.ConnectAsync(m_scriptTileScene.m_Settings.Host, m_scriptTileScene.m_Settings.Port);
                yield return Wait.Until(() => connecting.IsCompleted);
                if (connecting.Result)
                {
                    Log.Info($"Connected again to the lobby server after {Attempts} tries");
                    if (m_scriptTileScene is { IsDestroyed: false } lobby) lobby.OnReConnection();
                    break;
                }
            }
            yield return Wait.Seconds(RetrySeconds);
        }
        GameObject.SetActive(false);
        Helper.LogShow("ProcessNetworkCheckOn gameObject.SetActive(false)", false);
    }
}
