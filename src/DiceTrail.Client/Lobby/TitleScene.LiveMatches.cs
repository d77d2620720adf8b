using DiceTrail.Client.Net;

namespace DiceTrail.Client.Lobby;

// Watching from the lobby: what the watch popup needs of the lobby's flow and connection.
public sealed partial class TitleScene
{
    /// <summary>The watch popup's behaviour (scene data).</summary>
    public LiveMatches? m_LiveMatches;

    /// <summary>Logged in and resting in "StartWait": a watch may start.</summary>
    public bool IsReadyToWatch => UserCommonData.m_bLoginSueccss && FlowIs("StartWait");

    /// <summary>Leaves a game server the watch popup was connected to: the lobby connects and logs in anew.</summary>
    public void BackToLobbyServer()
    {
        NetManager.instance.disconnect();
        m_StateMachine_Title?.SendEvent("GSTART");
    }
}
