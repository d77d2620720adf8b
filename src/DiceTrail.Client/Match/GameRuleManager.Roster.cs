using DiceTrail.Client.Board;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.StateMachines;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Match;

// The roster of the match and the HUD slots: who is in the room, which of the three fixed HUD
// places and piece sets each user takes (slot 0 is always the local user), the scene's start-up
// steps, and the routines that start with the controller.
public partial class GameRuleManager
{
    /// <summary>The routine names, so that each is stopped before it is started again.</summary>
    public const string ObserverRoutine = "NetPacketObserver";
    public const string DiceRoutine = "DiceRollProcess";
    public const string MoveRoutine = "MoveActionTiming";

    /// <summary>The roster: room user id → entry, in order of first insertion; entries are replaced in place, never removed.</summary>
    public readonly Dictionary<int, UserInfo> m_dicNewUserList = new();

    /// <summary>The host's start button (scene data).</summary>
    public GameObject? m_goHostGameStartBTN;

    /// <summary>The match scene's flow on the controller's object: "Init" → (case0) → "Ready" (scene data).</summary>
    public StateMachineComponent? m_MatchFlow;

    /// <summary>The first activation of the controller has happened.</summary>
    public bool IsFirstEnable;

    /// <summary>
    /// Puts a user into the roster. A known id gets its entry replaced and its set-up run again; a
    /// new id is appended and set up unless <paramref name="bInit"/> (the set-up then comes with <see cref="AlignHud"/>).
    /// </summary>
    public void AddUserList(int iUserID, UserInfo info, bool bInit)
    {
        bool known = m_dicNewUserList.ContainsKey(iUserID);
        m_dicNewUserList[iUserID] = info;
        if (known || !bInit) SetUpUser(iUserID, info);
    }

    /// <summary>The HUD slot of a user: 0 for the local user, 1 or 2 for the others, -1 when none applies.</summary>
    public int CheckOrder(int piUserID) => HudSlotLayout.SlotOf(m_dicNewUserList.Keys, m_iMyUserID, piUserID);

    /// <summary>
    /// Places the HUD panels and piece sets by the number of users; without <paramref name="bEnterUser"/>
    /// every roster entry is set up first. With two users slot 2 takes display place 1 and slot 1
    /// stays where the scene put it.
    /// </summary>
    public void AlignHud(bool bEnterUser)
    {
        if (!bEnterUser)
        {
            foreach (var (id, info) in m_dicNewUserList) SetUpUser(id, info);
        }
        foreach (var (slot, place) in HudSlotLayout.PlacesFor(m_dicNewUserList.Count)) Place(slot, place);
    }

    /// <summary>Adds every user of a user list (without individual set-up) and then aligns and sets up the whole roster.</summary>
    public void SetTeamInfo(int[] pUserIDs, string[] pUserNames, int[] pCharIDs, int[] pBetMoneys)
    {
        for (int i = 0; i < pUserIDs.Length; i++)
        {
            AddUserList(pUserIDs[i], new UserInfo { UserName = pUserNames[i], Charidx = pCharIDs[i], BetMoney = pBetMoneys[i] }, true);
        }
        AlignHud(false);
    }

    /// <summary>The match scene's start-up step: hides the host's button, finds the board, moves the flow on.</summary>
    public void Init()
    {
        m_goHostGameStartBTN?.SetActive(false);
        m_BoardMgr ??= Scene?.Find(BoardManager.ObjectName)?.GetComponent<BoardManager>();
        (m_MatchFlow ?? GetComponent<StateMachineComponent>())?.SendEvent("case0");
    }

    /// <summary>Shows the host's start button to the host, and to nobody else, until the match starts.</summary>
    public void ReadyGame()
    {
        if (IsMatchStarted) return;
        if (m_iHostUserID != -1 && m_iMyUserID != -1 && m_iHostUserID == m_iMyUserID) m_goHostGameStartBTN?.SetActive(true);
    }

    protected override void OnEnabled()
    {
        if (IsFirstEnable) return;
        IsFirstEnable = true;
        if (Scene is null) return;
        if (!Messages.Open(Scene))
        {
            // A room was entered (or is watched) over the network, but its connection was lost while the scene loaded.
            if (Messages.WatchesConnection && Scene.FindComponent<NetManager>() is not null && m_iMyUserID >= WatcherDirector.Watcher) ReenterLostWhileLoading();
            return;
        }
        RestartRoutine(ObserverRoutine, NetPacketObserver());
        RestartRoutine(DiceRoutine, DiceRollProcess());
        RestartRoutine(MoveRoutine, MoveActionTiming());
        StartHeatBeatCheck();
    }

    // The manager in the scene, not NetManager.instance: asking for the instance after the
    // manager's own quit hook has run would make a new one just to close it.
    protected override void OnApplicationQuit() => Scene?.FindComponent<NetManager>()?.Destroy();

    /// <summary>Starts the connection's heartbeat watch with the other match routines.</summary>
    partial void StartHeatBeatCheck();

    private void RestartRoutine(string name, System.Collections.IEnumerator routine)
    {
        StopRoutine(name);
        StartRoutine(name, routine);
    }

    // The set-up of one user in its slot: its piece set, HUD panel, colour frame and count.
    private void SetUpUser(int userId, UserInfo info)
    {
        int slot = CheckOrder(userId);
        if (slot < 0 || slot >= m_goTeams.Length || slot >= m_scriptPlayerHud.Length)
        {
            // A fourth user, or a roster without the local user: the screen has no place for them.
            Log.Warning($"Match: user {userId} ({PeerText.Quote(info.UserName)}) has no HUD slot; not shown.");
            return;
        }
        HudSlotLayout.SetUp(m_goTeams[slot], m_scriptPlayerHud[slot], userId, info, userId == m_iMyUserID);
    }

    private void Place(int slot, int place) => HudSlotLayout.Place(m_scriptPlayerHud, m_goTeams, m_trHudPos, m_trTeamCharPos, slot, place);
}
