using System.Collections;
using DiceTrail.Engine.Routines;

namespace DiceTrail.Client.Match;

// The wait for the re-entry answer. The match stays frozen until the answer comes; one that never
// comes, cannot be used (a result this client does not know) or comes on a connection that then
// goes silent ends the wait: the connection is dropped and the reconnect prompt shows again, this
// time with its way back to the lobby offered at once, while it goes on trying.
public partial class GameRuleManager
{
    /// <summary>Seconds the match waits for a usable re-entry answer after reconnecting.</summary>
    public const double ReenterGiveUpSeconds = 8.0;

    public const string ReenterWatchRoutine = "ReenterWatch";

    /// <summary>True from a re-entry request until an answer is applied or refuses the seat.</summary>
    public bool IsAwaitingReentry { get; private set; }

    // Counted in unscaled time: the answer takes wall time however fast the game runs.
    private IEnumerator ReenterWatch()
    {
        IsAwaitingReentry = true;
        double deadline = Time.UnscaledTime + ReenterGiveUpSeconds;
        yield return Wait.Until(() => !IsAwaitingReentry || Time.UnscaledTime >= deadline);
        if (!IsAwaitingReentry) yield break;
        Log.Warning($"Match: no usable re-entry answer within {ReenterGiveUpSeconds} s; connecting again");
        IsAwaitingReentry = false;
        OnDisConnectionHeartBeat();
        PopupRetryConnect?.GetComponent<Net.ReconnectWayOut>()?.Offer();
    }

    // The answer came and was used: applied, or the seat refused.
    private void ReentryAnswered() => IsAwaitingReentry = false;
}
