using DiceTrail.Client.Lobby;

namespace DiceTrail.Client.Match;

/// <summary>
/// The process-wide user values that carry the local user's identity and the running match's
/// address from the lobby to the match and back. One copy per process, untouched by scene loads;
/// read and written on the main thread only.
/// </summary>
public partial class GameRuleManager
{
    /// <summary>The local user's id inside the current match room; 0 and below never name a user.</summary>
    public static int m_iMyUserID = -1;

    /// <summary>The local user's nickname as the room knows it.</summary>
    public static string m_strMyNickName = "Unknown";

    /// <summary>The room key that proves the user's place in the room when re-entering.</summary>
    public static int m_iAuthKey = -1;

    /// <summary>Host of the match server named by the search answer.</summary>
    public static string m_strIP = "";

    /// <summary>Port of the match server named by the search answer.</summary>
    public static ushort m_iPort;

    /// <summary>The character index the room assigned to the local user.</summary>
    public static int m_siSelectCharacterIndex = -1;

    /// <summary>The int64 of the login answer, sent back to enter the room (the server's entry key for this login).</summary>
    public static long m_slMyUserDBID = -1;

    /// <summary>The match size chosen in the lobby; kept for the whole process.</summary>
    public static PLAYVSTYPE m_TYPE_PLAYTYPE = PLAYVSTYPE.ONEVSONE_TYPE;

    /// <summary>Room id of the room's host.</summary>
    public static int m_iHostUserID = -1;

    /// <summary>True while the pieces of a move notice are being animated.</summary>
    public static bool m_MovingIng;

    /// <summary>
    /// Puts the per-match values back before the lobby is loaded again and forgets the lobby's
    /// saved login token. The match server's address, the room key and the chosen match size stay,
    /// so a later search or re-entry can still use them.
    /// </summary>
    public static void ResetGlobalStatic()
    {
        m_iMyUserID = -1;
        m_strMyNickName = "Unknown";
        m_siSelectCharacterIndex = -1;
        m_slMyUserDBID = -1;
        m_iHostUserID = -1;
        m_MovingIng = false;
        TitleScene.m_strLoginToken = "";
    }
}
