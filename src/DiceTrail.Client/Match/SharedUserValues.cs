namespace DiceTrail.Client.Match;

/// <summary>
/// The user values that carry the local user's identity and the running match's address from the
/// lobby to the match and back: one set per client, untouched by scene loads; read and written on
/// the main thread only.
/// </summary>
public sealed class SharedUserValues
{
    /// <summary>The local user's id inside the current match room; 0 and below never name a user.</summary>
    public int m_iMyUserID = -1;

    /// <summary>The local user's nickname as the room knows it.</summary>
    public string m_strMyNickName = "Unknown";

    /// <summary>The room key that proves the user's place in the room when re-entering.</summary>
    public int m_iAuthKey = -1;

    /// <summary>Host of the match server named by the search answer.</summary>
    public string m_strIP = "";

    /// <summary>Port of the match server named by the search answer.</summary>
    public ushort m_iPort;

    /// <summary>The character index the room assigned to the local user.</summary>
    public int m_siSelectCharacterIndex = -1;

    /// <summary>The int64 of the login answer, sent back to enter the room (the server's entry key for this login).</summary>
    public long m_slMyUserDBID = -1;

    /// <summary>The match size chosen in the lobby; kept for the client's whole life.</summary>
    public GameRuleManager.PLAYVSTYPE m_TYPE_PLAYTYPE = GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE;

    /// <summary>Room id of the room's host.</summary>
    public int m_iHostUserID = -1;

    /// <summary>True while the pieces of a move notice are being animated.</summary>
    public bool m_MovingIng;

    /// <summary>Takes the values of a match being entered.</summary>
    public void Enter(MatchEntry entry)
    {
        m_iMyUserID = entry.UserId;
        m_strMyNickName = entry.Nickname;
        m_siSelectCharacterIndex = entry.Character;
        m_iHostUserID = entry.HostUserId;
        m_iAuthKey = entry.RoomKey;
        m_strIP = entry.ServerHost;
        m_iPort = entry.ServerPort;
        m_TYPE_PLAYTYPE = entry.MatchSize;
    }

    /// <summary>The entry these values describe.</summary>
    public MatchEntry ToEntry() =>
        new(m_iMyUserID, m_iAuthKey, m_strIP, m_iPort, m_TYPE_PLAYTYPE, m_strMyNickName, m_siSelectCharacterIndex, m_iHostUserID);

    /// <summary>Puts back the values that belong to one match; the address, the room key and the match size stay.</summary>
    public void ResetPerMatch()
    {
        m_iMyUserID = -1;
        m_strMyNickName = "Unknown";
        m_siSelectCharacterIndex = -1;
        m_slMyUserDBID = -1;
        m_iHostUserID = -1;
        m_MovingIng = false;
    }
}
