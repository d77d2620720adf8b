using DiceTrail.Client.Hosting;

namespace DiceTrail.Client.Match;

/// <summary>
/// The user values that carry the local user's identity and the running match's address from the
/// lobby to the match and back, by their shared names: each forwards to the current host's
/// <see cref="ClientContext.Shared"/>, so one client's values never reach another's. Read and
/// written on the main thread only.
/// </summary>
public partial class GameRuleManager
{
    private static SharedUserValues SharedValues => ClientContext.Current.Shared;

    /// <summary>The local user's id inside the current match room; 0 and below never name a user.</summary>
    public static int m_iMyUserID { get => SharedValues.m_iMyUserID; set => SharedValues.m_iMyUserID = value; }

    /// <summary>The local user's nickname as the room knows it.</summary>
    public static string m_strMyNickName { get => SharedValues.m_strMyNickName; set => SharedValues.m_strMyNickName = value; }

    /// <summary>The room key that proves the user's place in the room when re-entering.</summary>
    public static int m_iAuthKey { get => SharedValues.m_iAuthKey; set => SharedValues.m_iAuthKey = value; }

    /// <summary>Host of the match server named by the search answer.</summary>
    public static string m_strIP { get => SharedValues.m_strIP; set => SharedValues.m_strIP = value; }

    /// <summary>Port of the match server named by the search answer.</summary>
    public static ushort m_iPort { get => SharedValues.m_iPort; set => SharedValues.m_iPort = value; }

    /// <summary>The character index the room assigned to the local user.</summary>
    public static int m_siSelectCharacterIndex { get => SharedValues.m_siSelectCharacterIndex; set => SharedValues.m_siSelectCharacterIndex = value; }

    /// <summary>The int64 of the login answer, sent back to enter the room (the server's entry key for this login).</summary>
    public static long m_slMyUserDBID { get => SharedValues.m_slMyUserDBID; set => SharedValues.m_slMyUserDBID = value; }

    /// <summary>The match size chosen in the lobby; kept for the client's whole life.</summary>
    public static PLAYVSTYPE m_TYPE_PLAYTYPE { get => SharedValues.m_TYPE_PLAYTYPE; set => SharedValues.m_TYPE_PLAYTYPE = value; }

    /// <summary>Room id of the room's host.</summary>
    public static int m_iHostUserID { get => SharedValues.m_iHostUserID; set => SharedValues.m_iHostUserID = value; }

    /// <summary>True while the pieces of a move notice are being animated.</summary>
    public static bool m_MovingIng { get => SharedValues.m_MovingIng; set => SharedValues.m_MovingIng = value; }

    /// <summary>The values the lobby hands this client's match when it loads it.</summary>
    public static MatchEntry Entry() => SharedValues.ToEntry();

    // The match takes its values from the load that brought it; a match scene loaded without an
    // entry (a replay, a scene on its own) keeps what its client holds.
    protected override void OnCreated()
    {
        if (Scene?.LoadArgument is MatchEntry entry) ClientContext.Of(Host).Shared.Enter(entry);
    }

    /// <summary>
    /// Puts the per-match values back before the lobby is loaded again and forgets the lobby's
    /// saved login token (<see cref="ClientContext.ResetAfterMatch"/> of the current host).
    /// </summary>
    public static void ResetGlobalStatic() => ClientContext.Current.ResetAfterMatch();
}
