using System.Collections;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.UI;

/// <summary>
/// The number popup in the middle of the screen: a roll's value for one second, and the
/// extra-roll notice until it is hidden. At most one value is shown at a time.
/// </summary>
public sealed class NumberPopup : Component
{
    /// <summary>Seconds a value stays.</summary>
    public const double ShowSeconds = 1.0;

    /// <summary>The element of the extra-roll notice.</summary>
    public const int OneMoreIndex = 6;

    private const string ShowRoutineName = "ShowNumberCo";

    /// <summary>Element v - 1 shows the value v (1-6); element 6 is the extra-roll notice.</summary>
    public GameObject[] m_goNumbers = [];

    public void HideAllNumber()
    {
        foreach (var number in m_goNumbers) number.SetActive(false);
    }

    /// <summary>Shows a value for one second, cutting short the value shown before; a value without an element shows nothing.</summary>
    public void ShowNumber(int iNum)
    {
        HideAllNumber();
        StopRoutine(ShowRoutineName);
        if (iNum < 1 || iNum > OneMoreIndex || iNum > m_goNumbers.Length)
        {
            Log.Warning($"NumberPopup: no element shows the value {iNum}.");
            return;
        }
        StartRoutine(ShowRoutineName, ShowNumberCo(iNum));
    }

    /// <summary>Shows the extra-roll notice alone; it stays until hidden.</summary>
    public void ShowOneMore()
    {
        HideAllNumber();
        m_goNumbers[OneMoreIndex].SetActive(true);
    }

    public void HideOneMore() => m_goNumbers[OneMoreIndex].SetActive(false);

    private IEnumerator ShowNumberCo(int iNum)
    {
        var number = m_goNumbers[iNum - 1];
        number.SetActive(true);
        yield return Wait.Seconds(ShowSeconds);
        number.SetActive(false);
    }
}
