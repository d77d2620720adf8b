using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Match;

/// <summary>
/// Where the match controller takes its messages from and sends its requests to: the network
/// manager's connection in a live match, a recorded match in a replay. The controller treats both
/// alike; all calls come from the main thread.
/// </summary>
public interface IMatchMessageSource
{
    /// <summary>
    /// Called once, when the controller of <paramref name="scene"/> becomes active: true when
    /// messages can come, and the controller's routines start only then.
    /// </summary>
    bool Open(Scene scene);

    /// <summary>True when there is a live connection to watch (heartbeat, the app sent to the background).</summary>
    bool WatchesConnection { get; }

    /// <summary>Removes and returns the oldest message that is due, or null when none is.</summary>
    Packet? Take();

    /// <summary>Sends a request to the match server.</summary>
    void Send(Packet packet);

    /// <summary>One tick of the connection's heartbeat watch.</summary>
    void CheckHeartbeat();

    /// <summary>Ends the connection to the match server.</summary>
    void Disconnect();

    /// <summary>
    /// The connection was lost and the reconnect prompt shows: gets the connection back, then
    /// calls <see cref="GameRuleManager.OnReConnection"/> and hides the prompt.
    /// </summary>
    void Reconnect(GameRuleManager match, GameObject? prompt);
}
