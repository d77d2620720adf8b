/*
 * Checks how long NumberPopup keeps an element visible and what replaces it. The popup comes from
 * a real match scene with a coarse frame step, and Shown turns the active elements into the
 * numbers they stand for. Tests step the host to just before a deadline and then over it.
 */
using DiceTrail.Client.Tests.Scenes;
using DiceTrail.Client.UI;

namespace DiceTrail.Client.Tests.UI;

public sealed class NumberPopupTests : IDisposable
{
    /// <summary>
    /// One frame lasts 0.05 s, so ShowSeconds - Step ends exactly one frame before the element must
    /// vanish.
    /// </summary>
    private const double Step = 0.05;
    private readonly MatchScene _match = new(Step);
    private readonly NumberPopup _popup;

    public NumberPopupTests()
    {
        _popup = _match.Controller.m_scriptNumberPopup!;
    }

    public void Dispose() => _match.Dispose();

    [Fact]
    public void ASecondShowNumber_HidesTheFirstAtOnce_AndShowsItsOwnForAFullSecond()
    {
        _popup.ShowNumber(3);
        _match.Host.StepSeconds(0.5);
        Assert.Equal([3], Shown());

        _popup.ShowNumber(5);
        Assert.Equal([5], Shown());
        // Had the first number's timer kept running, it would have hidden the 5 after half a
        // second.
        _match.Host.StepSeconds(NumberPopup.ShowSeconds - Step);
        Assert.Equal([5], Shown());
        _match.Host.Step();
        Assert.Empty(Shown());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void ShowNumber_ShowsThatValueAlone_ForOneSecond(int value)
    {
        _popup.ShowNumber(value);
        Assert.Equal([value], Shown());
        _match.Host.StepSeconds(NumberPopup.ShowSeconds);
        Assert.Empty(Shown());
    }

    [Fact]
    public void OneMore_ReplacesAValue_AndStaysUntilHidden()
    {
        _popup.ShowNumber(2);
        _popup.ShowOneMore();
        _match.Host.StepSeconds(3);
        // The one-more element is the seventh, and three seconds show that no timer hides it.
        Assert.Equal([7], Shown());

        _popup.HideOneMore();
        Assert.Empty(Shown());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-3)]
    public void AValueWithoutAnElement_ShowsNothing_AndSaysSo(int value)
    {
        _match.Log.Expect(Engine.Logging.LogLevel.Warning, "no element shows");
        // A valid number is shown first, so the empty result proves that a bad value also clears
        // what was visible.
        _popup.ShowNumber(4);
        _popup.ShowNumber(value);
        _match.Host.StepSeconds(0.1);

        Assert.Empty(Shown());
        Assert.Single(_match.Log.Find(Engine.Logging.LogLevel.Warning, $"no element shows the value {value}"));
    }

    private int[] Shown() => _popup.m_goNumbers.Select((o, i) => (o, i)).Where(e => e.o.ActiveSelf).Select(e => e.i + 1).ToArray();
}
