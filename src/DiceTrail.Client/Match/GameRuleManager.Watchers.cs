using DiceTrail.Client.UI;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Match;

// The players are told how many watch their match.
public partial class GameRuleManager
{
    /// <summary>The count of spectators beside Leave (scene data); hidden while nobody watches.</summary>
    public Label? m_lblWatchers;

    /// <summary>Spectators of the match, as the server last told.</summary>
    public int Watchers { get; private set; }

    /// <summary>The number of spectators changed.</summary>
    public void On_NG_WATCHERS_NOTICE(Packet packet)
    {
        Watchers = Math.Max(0, packet.Read<WatchersNotice>().Count);
        if (m_lblWatchers is null) return;
        m_lblWatchers.GameObject.SetActive(Watchers > 0);
        if (Watchers > 0) LocaleText.SetKey(m_lblWatchers, "match.watch.count", Watchers);
    }
}
