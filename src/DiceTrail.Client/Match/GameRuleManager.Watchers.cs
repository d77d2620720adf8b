using DiceTrail.Engine.UI;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Match;

// The players are told how many watch their match.
public partial class GameRuleManager
{
    private readonly WatcherCountLabel _watchers = new();

    /// <summary>The count of watchers beside Leave (scene data); hidden while nobody watches.</summary>
    public Label? m_lblWatchers { get => _watchers.Label; set => _watchers.Label = value; }

    /// <summary>Watchers of the match, as the server last told.</summary>
    public int Watchers => _watchers.Count;

    /// <summary>The number of watchers changed.</summary>
    public void On_NG_WATCHERS_NOTICE(Packet packet) => _watchers.Show(packet.Read<WatchersNotice>().Count);
}
