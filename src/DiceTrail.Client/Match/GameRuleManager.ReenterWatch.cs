using System.Collections;

namespace DiceTrail.Client.Match;

// The wait for the re-entry answer. One that never comes, cannot be used (a result this client
// does not know) or comes on a connection that then goes silent ends the wait: the connection is
// dropped and the reconnect prompt shows again, this time with its way back to the lobby offered
// at once, while it goes on trying.
public partial class GameRuleManager
{
    /// <summary>Seconds the match waits for a usable re-entry answer after reconnecting.</summary>
    public const double ReenterGiveUpSeconds = ReentryWatch.GiveUpSeconds;

    public const string ReenterWatchRoutine = "ReenterWatch";

    private readonly ReentryWatch _reentryWatch = new();

    /// <summary>True from a re-entry request until an answer is applied or refuses the seat.</summary>
    public bool IsAwaitingReentry => _reentryWatch.IsAwaiting;

    private IEnumerator ReenterWatch() => _reentryWatch.Run(() => Time.UnscaledTime, () =>
    {
        Log.Warning($"Match: no usable re-entry answer within {ReenterGiveUpSeconds} s; connecting again");
        OnDisConnectionHeartBeat();
        PopupRetryConnect?.GetComponent<Net.ReconnectWayOut>()?.Offer();
    });

    private void ReentryAnswered() => _reentryWatch.Answered();
}
