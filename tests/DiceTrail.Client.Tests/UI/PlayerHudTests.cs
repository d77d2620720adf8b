/*
 * Checks one PlayerHud panel in a real match scene, after AddUser has set up user 1 in slot 0. The
 * tests call the panel's methods directly and read the active flags of its frames, indicators and
 * marks. Only the dice test needs time to pass, which it does by stepping the host.
 */
using DiceTrail.Client.Tests.Scenes;
using DiceTrail.Client.UI;

namespace DiceTrail.Client.Tests.UI;

public sealed class PlayerHudTests : IDisposable
{
    private readonly MatchScene _match = new();
    private readonly PlayerHud _hud;

    public PlayerHudTests()
    {
        _match.AddUser(0, 1, 1);
        _hud = _match.Controller.m_scriptPlayerHud[0];
    }

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// The frame number is an index, and -1 selects no frame, which hides all three.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(1, new[] { false, true, false })]
    [InlineData(2, new[] { false, false, true })]
    [InlineData(-1, new[] { false, false, false })]
    public void SetTeam_ShowsOnlyThatColourFrame(int frame, bool[] shown)
    {
        _hud.SetTeam(frame);
        Assert.Equal(shown, _hud.m_goRGBFrames.Select(f => f.ActiveSelf));
    }

    /// <summary>
    /// A count of n lights element n - 1, so 4 gives 3. Counts 0 and 5 light nothing, for which
    /// FindIndex returns -1.
    /// </summary>
    [Theory]
    [InlineData(4, 3)]
    [InlineData(1, 0)]
    [InlineData(0, -1)]
    [InlineData(5, -1)]
    public void SetRemainBot_ShowsOneIndicatorElement_OrNone(int count, int element) =>
        Assert.Equal(element, Array.FindIndex(Show(count), o => o));

    [Fact]
    public void SetUser_SetsTheOwnerAndNickname_AndMarksShowAndHideTogether()
    {
        _hud.SetUser(7, "별빛");
        Assert.Equal(7, _hud.m_iOwnerID);
        Assert.Equal("별빛", _hud.m_NickName!.Text);

        _hud.SetMark();
        Assert.True(_hud.m_goSelectMark!.ActiveSelf && _hud.m_goSelectMarkSub!.ActiveSelf);
        _hud.StopMyturn();
        Assert.False(_hud.m_goSelectMark.ActiveSelf || _hud.m_goSelectMarkSub.ActiveSelf);
    }

    [Fact]
    public void ShowDice_WhileTheSmallDiceStillRolls_ShowsTheMarkButStartsNoNewRoll()
    {
        var face = _hud.m_FSM_Dice!.GetComponent<HudDiceFace>()!;
        _hud.ShowDice(3);
        _match.Host.StepSeconds(0.3);
        // The mark is hidden first, so seeing it afterwards proves that the second ShowDice
        // switched it on.
        _hud.HideMark();

        _hud.ShowDice(5);

        Assert.True(_hud.m_goSelectMark!.ActiveSelf);
        Assert.Equal("Roll3", _hud.m_FSM_Dice.ActiveStateName);
        _match.Host.StepSeconds(1);
        Assert.Equal("Wait", _hud.m_FSM_Dice.ActiveStateName);
        // The ignored 5 is not queued for later: the first roll ends on 3, and the dice stays
        // visible until HideDice.
        Assert.Equal(3, face.ShownValue);

        _hud.HideDice();
        Assert.False(_hud.m_FSM_Dice.GameObject.ActiveSelf);
    }

    private bool[] Show(int count)
    {
        _hud.SetRemainBot(count);
        return _hud.m_goRemainNum.Select(o => o.ActiveSelf).ToArray();
    }
}
