using System.Collections;
using DiceTrail.Engine.Routines;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// The lobby's wait for a server answer that may never come (the login answer, the search and
/// enter answers): once the flow has waited too long, the wait is given up, unless the reconnect
/// prompt is up, for then the lost connection is the prompt's to mend. Counted in unscaled time:
/// an answer takes wall time however fast the game runs.
/// </summary>
public static class AnswerWatch
{
    /// <summary>
    /// A routine that waits up to <paramref name="seconds"/> while <paramref name="awaiting"/>
    /// holds, then runs <paramref name="giveUp"/> if it still holds and the prompt is not up.
    /// </summary>
    public static IEnumerator Run(double seconds, Func<double> unscaledNow, Func<bool> awaiting, Func<bool> promptUp, Action giveUp)
    {
        double deadline = unscaledNow() + seconds;
        yield return Wait.Until(() => !awaiting() || unscaledNow() >= deadline);
        if (awaiting() && !promptUp()) giveUp();
    }
}
