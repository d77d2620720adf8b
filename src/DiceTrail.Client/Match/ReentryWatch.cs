using System.Collections;
using DiceTrail.Engine.Routines;

namespace DiceTrail.Client.Match;

/// <summary>
/// The wait for a usable re-entry answer after reconnecting: the match stays frozen until the
/// answer comes, and one that never comes ends the wait after <see cref="GiveUpSeconds"/>.
/// </summary>
public sealed class ReentryWatch
{
    /// <summary>Seconds the match waits for a usable re-entry answer.</summary>
    public const double GiveUpSeconds = 8.0;

    /// <summary>True from a re-entry request until an answer is applied or refuses the seat.</summary>
    public bool IsAwaiting { get; private set; }

    /// <summary>
    /// The routine of one wait, counted on <paramref name="unscaledNow"/>: the answer takes wall
    /// time however fast the game runs. <paramref name="giveUp"/> runs once if no answer came.
    /// </summary>
    public IEnumerator Run(Func<double> unscaledNow, Action giveUp)
    {
        IsAwaiting = true;
        double deadline = unscaledNow() + GiveUpSeconds;
        yield return Wait.Until(() => !IsAwaiting || unscaledNow() >= deadline);
        if (!IsAwaiting) yield break;
        IsAwaiting = false;
        giveUp();
    }

    /// <summary>The answer came and was used: applied, or the seat refused.</summary>
    public void Answered() => IsAwaiting = false;
}
