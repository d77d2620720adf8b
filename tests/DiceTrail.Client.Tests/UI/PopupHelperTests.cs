/*
 * Checks components that hide their own object some time after it is shown. Build makes the
 * object, lets the test add the component and leaves it hidden, so time starts to count when the
 * test activates it. The host's clock moves only by fixed steps, which lets each test look one
 * step before the end and again right at it.
 */
using DiceTrail.Client.UI;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Tests.UI;

public sealed class PopupHelperTests : IDisposable
{
    private const double Step = 0.05;
    private readonly string _data = Directory.CreateTempSubdirectory("dicetrail-popup-").FullName;
    private readonly HeadlessHost _host;

    public PopupHelperTests()
    {
        _host = HeadlessHost.ForTests(_data, Step);
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void PopupHide_ShownAgainAfterAnEarlyHide_GetsAFullSecond()
    {
        var popup = Build(o => o.AddComponent<PopupHide>());
        popup.SetActive(true);
        _host.StepSeconds(0.5);
        popup.SetActive(false);
        // The step lets a frame pass with the popup hidden before it is shown again.
        _host.Step();

        popup.SetActive(true);
        // Had the first half second still counted, the popup would be gone well before this point.
        // It must last until one step short of the full time and vanish with the next.
        _host.StepSeconds(PopupHide.ShowSeconds - Step);
        Assert.True(popup.ActiveSelf);
        _host.Step();
        Assert.False(popup.ActiveSelf);
    }

    [Theory]
    [InlineData(2.5)]
    [InlineData(1.0)]
    public void FX_DelayDeactivate_HidesTheEffectAfterItsDelay(double delay)
    {
        var effect = Build(o => o.AddComponent<FX_DelayDeactivate>().m_nDelayTime = (float)delay);
        effect.SetActive(true);
        _host.StepSeconds(delay - Step);
        Assert.True(effect.ActiveSelf);
        _host.Step();
        Assert.False(effect.ActiveSelf);
    }

    private GameObject Build(Action<GameObject> setUp)
    {
        GameObject? made = null;
        _host.BuildScene(scene =>
        {
            made = scene.CreateObject("popup");
            setUp(made);
            // Hidden last, once the component and its delay are in place, so that the test's own
            // SetActive(true) is a real change from hidden to shown.
            made.SetActive(false);
        });
        _host.Step();
        return made!;
    }
}
