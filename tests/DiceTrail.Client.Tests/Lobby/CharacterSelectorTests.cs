/*
 * Checks the character carousel, where the root's X position stands for the character shown:
 * (index - 1) * Spacing, with indexes from 1 to 21. The constructor builds a small scene with the
 * carousel, a swipe manager tied to it and a button to press on. Tests then open the carousel from
 * an owned list or place it directly, browse by arrow or swipe, and compare the index, the root
 * position and the remembered setting, which have to agree.
 */
using System.Numerics;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>
/// The character carousel on its own (a "character" object with its root and a swipe, no lobby
/// controller): ownership, the starting character, browsing, and swipes.
/// </summary>
public sealed class CharacterSelectorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-carousel-").FullName;
    private readonly HeadlessHost _host;
    private readonly CharacterSelector _carousel;

    public CharacterSelectorTests()
    {
        _host = HeadlessHost.ForTests(_dir);
        CharacterSelector? carousel = null;
        _host.BuildScene(scene =>
        {
            var character = scene.CreateObject(TitleScene.CharacterObjectName);
            carousel = character.AddComponent<CharacterSelector>();
            carousel.m_goCharactorRoot = scene.CreateObject("Root", character);
            // Y and Z are not zero, so a test can tell that placing a character changes X alone.
            carousel.m_goCharactorRoot.Transform.LocalPosition = new Vector3(0, 0.5f, 0.25f);
            character.AddComponent(new SwipeManager { characterSelector = carousel });
            // A widget in the corner, to press on.
            var button = scene.CreateObject("Button").AddComponent<Button>();
            button.Anchor = Vector2.Zero;
            // The swipe that starts from a widget begins at (60, 60), on this button.
            button.Position = new Vector2(50, 50);
            button.Size = new Vector2(100, 100);
        });
        _carousel = carousel!;
        // One frame runs before the test body, so the components have been through a frame when
        // they are used.
        _host.Step();
    }

    public void Dispose()
    {
        // The host quits before its directory is deleted, while the directory still exists.
        _host.Quit();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Null means that nothing is remembered, which a plain read of the number could not tell from
    /// a stored value.
    /// </summary>
    private int? Stored => _host.Services.Settings.HasKey(CharacterSelector.SelectedCacheKey)
        ? _host.Services.Settings.GetInt(CharacterSelector.SelectedCacheKey)
        : null;

    private float RootX => _carousel.m_goCharactorRoot!.Transform.LocalPosition.X;

    /// <summary>
    /// The rows fit a spacing of 2 with the fraction dropped: 3.9 / 2 = 1.95 gives 1, and 1 + 1 =
    /// 2, so a root almost at the third character still names the second. At the far end 40 / 2 + 1
    /// = 21.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(2f, 2)]
    [InlineData(3.9f, 2)]
    [InlineData(12f, 7)]
    [InlineData(40f, 21)]
    public void A_root_position_names_its_character(float x, int index) => Assert.Equal(index, CharacterSelector.IndexAt(x));

    /// <summary>
    /// A remembered 12 gives way to 7 when 3 and 7 are owned, but stays when nothing is owned.
    /// Values outside 1 to 21 do not count: an owned 99 is passed over for 3, and a remembered -1
    /// yields to the owned 4. A box grant wins over both, even when the owned list lacks it, as
    /// with 5 beside an owned 3.
    /// </summary>
    [Theory]
    // remembered (null: none), owned items, box grant (-1: a login), shown and remembered after
    [InlineData(null, new int[0], -1, 1)]
    [InlineData(null, new[] { 3, 7 }, -1, 7)]
    [InlineData(12, new[] { 3, 7 }, -1, 7)]
    [InlineData(3, new[] { 3, 7 }, -1, 3)]
    [InlineData(12, new int[0], -1, 12)]
    [InlineData(-1, new[] { 4 }, -1, 4)]
    [InlineData(9, new[] { 3 }, 5, 5)]
    [InlineData(null, new[] { 3, 99 }, -1, 3)]
    [InlineData(30, new[] { 2 }, -1, 2)]
    public void The_carousel_opens_on_the_remembered_character_when_owned_or_else_the_last_owned_and_after_a_box_on_the_new_one(
        int? remembered, int[] owned, int granted, int shown)
    {
        if (remembered is { } value) _host.Services.Settings.SetInt(CharacterSelector.SelectedCacheKey, value);
        _host.LogCapture!.Expect(LogLevel.Warning, "does not exist");

        _carousel.SetMyCharacterInfos(owned.Select((id, i) => new Item(100 + i, id, 1)).ToList(), granted);

        Assert.Equal(shown, _carousel.m_CurrentSelectorIndex);
        // The character shown is also written back, so a remembered one that lost out is replaced.
        Assert.Equal(shown, Stored);
        Assert.Equal((shown - 1) * CharacterSelector.Spacing, RootX);
        Assert.Equal(new Vector3(RootX, 0.5f, 0.25f), _carousel.m_goCharactorRoot!.Transform.LocalPosition);
        var expected = new int[CharacterSelector.CharacterCount];
        // The table is indexed by id - 1, so owned 3 and 7 set entries 2 and 6; an id such as 99
        // has no entry and is left out.
        foreach (var id in owned.Where(i => i is >= 1 and <= 21)) expected[id - 1] = 1;
        Assert.Equal(expected, _carousel.m_ArrayMyCharacterInfos);
        // The character shown need not be owned, as with the first one when the list is empty.
        Assert.Equal(owned.Contains(shown), _carousel.IsHaveCharacter());
    }

    [Fact]
    public void Before_any_owned_list_the_table_holds_the_starting_pattern()
    {
        // One entry per character, 21 in all, 1 for owned; this pattern stands until the first
        // owned list replaces it.
        Assert.Equal([1, 1, 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 0, 1, 0, 0, 1, 1, 0, 1], _carousel.m_ArrayMyCharacterInfos);
        Assert.Equal(1, _carousel.m_CurrentSelectorIndex);
    }

    /// <summary>
    /// At the ends the index stays put: previous from 1 gives 1, next from 21 gives 21. The
    /// character is stored even then.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(21, true, 21)]
    [InlineData(5, true, 6)]
    [InlineData(5, false, 4)]
    public void Browsing_moves_one_character_stops_at_the_ends_and_always_remembers(int from, bool next, int to)
    {
        _carousel.InitCharacterPos(from, bBuyItem: true);
        // Clears whatever the setup stored, so the value found afterwards must come from the arrow
        // press, also where the index did not change.
        _host.Services.Settings.DeleteKey(CharacterSelector.SelectedCacheKey);

        if (next) _carousel.Btn_Next();
        else _carousel.Btn_Prev();

        Assert.Equal(to, _carousel.m_CurrentSelectorIndex);
        Assert.Equal((to - 1) * CharacterSelector.Spacing, RootX);
        Assert.Equal(to, Stored);
    }

    [Theory]
    // the character shown, whether the arrow towards the first and the one towards the last may be pressed
    [InlineData(1, false, true)]
    [InlineData(11, true, true)]
    [InlineData(21, true, false)]
    public void The_arrows_fade_at_the_ends_of_the_row(int shown, bool towardFirst, bool towardLast)
    {
        var prev = NewArrow("Prev");
        var next = NewArrow("Next");
        _carousel.m_btnPrev = prev;
        _carousel.m_btnNext = next;

        _carousel.InitCharacterPos(shown, bBuyItem: true);

        Assert.Equal((towardFirst, towardLast), (prev.Interactable, next.Interactable));
        // The fade is checked on the label below the arrow, apart from whether the arrow can be
        // pressed.
        Assert.Equal((towardFirst, towardLast), (Opaque(prev), Opaque(next)));
        // From an end, one step back opens its arrow again.
        if (!towardFirst) _carousel.Btn_Next();
        // From 1 the carousel goes to 2 and from 21 to 20, where both arrows are open; from 11
        // neither line moves it.
        if (!towardLast) _carousel.Btn_Prev();
        Assert.True(prev.Interactable && next.Interactable);
    }

    private Button NewArrow(string name)
    {
        var arrow = _host.ActiveScene!.CreateObject(name).AddComponent<Button>();
        // The label starts fully opaque, so a lower alpha later can only come from the carousel.
        _host.ActiveScene.CreateObject("Label", arrow.GameObject).AddComponent<Label>().Color = Engine.Rendering.Color.White;
        return arrow;
    }

    private static bool Opaque(Button arrow) => arrow.GameObject.Find("Label")!.GetComponent<Label>()!.Color.A == 255;

    /// <summary>
    /// A swipe counts when it is long enough and nearly level. The two that browse rise 10 over 80
    /// and 20 over 200 pixels, slopes of 0.125 and 0.1; the one just too steep rises 50 over 80, or
    /// 0.625. Swiping left goes to the previous character, right to the next.
    /// </summary>
    public static TheoryData<string, bool, Vector2, Vector2, int> Swipes() => new()
    {
        // what, by touch (else the mouse), from, to, characters moved (+1: next)
        { "left by touch", true, new(100, 300), new(20, 310), -1 },
        { "right by mouse", false, new(100, 300), new(300, 320), 1 },
        { "4 pixels", false, new(100, 300), new(104, 300), 0 },
        { "straight down", true, new(100, 300), new(100, 200), 0 },
        { "a little steeper than the band", false, new(400, 300), new(480, 350), 0 },
        { "from a widget", false, new(60, 60), new(400, 60), 0 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_level_swipe_browses_one_character_when_it_ends(string what, bool touch, Vector2 from, Vector2 to, int moved)
    {
        // Character 10 has neighbours on both sides, so a move either way cannot be hidden by an
        // end of the row.
        _carousel.InitCharacterPos(10, bBuyItem: true);
        if (touch)
        {
            // Each phase gets a frame of its own under the same touch id, so the manager sees one
            // finger begin, move and end.
            _host.StepWithInput(i => i.AddTouch(new Touch(1, from, TouchPhase.Began)));
            _host.StepWithInput(i => i.AddTouch(new Touch(1, (from + to) / 2, TouchPhase.Moved)));
            // Halfway along nothing may have moved yet: the browse waits for the end of the swipe.
            Assert.Equal(10, _carousel.m_CurrentSelectorIndex);
            _host.StepWithInput(i => i.AddTouch(new Touch(1, to, TouchPhase.Ended)));
        }
        else
        {
            _host.PressPointer(from);
            _host.MovePointer((from + to) / 2);
            Assert.Equal(10, _carousel.m_CurrentSelectorIndex);
            _host.ReleasePointer(to);
        }
        // Compared by hand so that the case's name appears when it fails.
        Assert.True(10 + moved == _carousel.m_CurrentSelectorIndex, what);
        // The direction is static, so it is read from the class; a rejected swipe must leave it at
        // None.
        Assert.Equal(moved switch { < 0 => SwipeManager.Swipe.Left, > 0 => SwipeManager.Swipe.Right, _ => SwipeManager.Swipe.None }, SwipeManager.swipeDirection);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_no_swipe()
    {
        _carousel.InitCharacterPos(10, bBuyItem: true);
        // Both events reach the same frame at the same point, so there is no distance and no frame
        // in which the pointer is merely held.
        _host.StepWithInput(i =>
        {
            i.PressPointer(new Vector2(300, 300));
            i.ReleasePointer(new Vector2(300, 300));
        });
        Assert.Equal(10, _carousel.m_CurrentSelectorIndex);
    }
}
