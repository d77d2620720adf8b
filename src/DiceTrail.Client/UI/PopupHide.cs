/*
 * Enabling the object restarts a named routine that waits, then deactivates that same object, so
 * each new showing needs a fresh activation.
 */
using System.Collections;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.UI;

/// <summary>Hides a short-lived popup one second after each time it appears.</summary>
public sealed class PopupHide : Component
{
    public const double ShowSeconds = 1.0;

    private const string RoutineName = "HidePopup";

    protected override void OnEnabled()
    {
        // A wait still pending from an earlier showing would cut this one short.
        StopRoutine(RoutineName);
        StartRoutine(RoutineName, HidePopup());
    }

    private IEnumerator HidePopup()
    {
        yield return Wait.Seconds(ShowSeconds);
        GameObject.SetActive(false);
    }
}
