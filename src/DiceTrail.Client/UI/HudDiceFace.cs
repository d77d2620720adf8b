using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.UI;

/// <summary>
/// The face of a HUD panel's small dice: seven pip objects laid out as on a die. While the dice
/// rolls the face flickers through values; when it stops it shows the rolled one.
/// </summary>
public sealed class HudDiceFace : Component
{
    /// <summary>Seconds between faces while rolling.</summary>
    public const double FlickerSeconds = 0.08;

    /// <summary>Pips in the order top-left, top-right, middle-left, centre, middle-right, bottom-left, bottom-right.</summary>
    public GameObject[] m_goPips = [];

    private int _value = 1;
    private bool _rolling;

    /// <summary>Which of the seven pips show a value.</summary>
    public static bool[] PipsOf(int value) => value switch
    {
        1 => [false, false, false, true, false, false, false],
        2 => [true, false, false, false, false, false, true],
        3 => [true, false, false, true, false, false, true],
        4 => [true, true, false, false, false, true, true],
        5 => [true, true, false, true, false, true, true],
        _ => [true, true, true, false, true, true, true],
    };

    /// <summary>The value on show.</summary>
    public int ShownValue { get; private set; } = 1;

    public void BeginRoll(int value)
    {
        _value = Math.Clamp(value, 1, 6);
        _rolling = true;
    }

    public void EndRoll()
    {
        _rolling = false;
        Show(_value);
    }

    protected override void OnUpdate()
    {
        if (!_rolling) return;
        int step = (int)(Time.Time / FlickerSeconds);
        Show(1 + (step * 5 + _value) % 6);
    }

    private void Show(int value)
    {
        ShownValue = value;
        var pips = PipsOf(value);
        for (int i = 0; i < m_goPips.Length && i < pips.Length; i++) m_goPips[i].SetActive(pips[i]);
    }
}
