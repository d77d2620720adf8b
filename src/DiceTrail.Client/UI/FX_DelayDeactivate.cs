using System.Collections;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.UI;

/// <summary>Hides an effect <see cref="m_nDelayTime"/> seconds after each time it appears.</summary>
public sealed class FX_DelayDeactivate : Component
{
    private const string RoutineName = "DeactivateObject";

    /// <summary>Seconds the effect stays.</summary>
    public float m_nDelayTime = 1.0f;

    protected override void OnEnabled()
    {
        StopRoutine(RoutineName);
        StartRoutine(RoutineName, DeactivateObject());
    }

    private IEnumerator DeactivateObject()
    {
        yield return Wait.Seconds(m_nDelayTime);
        GameObject.SetActive(false);
    }
}
