/*
 * Checks that pointer, key and text input queued within one frame is handled item by item, so
 * nothing is lost or reordered when much happens between two frames. The constructor puts a button
 * in the middle of the screen and a text field above it, and the tests send input through the host
 * and then read the clicks, the text and the caret. Editing tests call Focus first; it skips the
 * pointer and leaves the caret at the end of the text.
 */
using System.Numerics;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Tests.Hosting;
using DiceTrail.Engine.UI;

namespace DiceTrail.Engine.Tests.UI;

/// <summary>Every press, release and key of a frame reaches the widgets, in the order it came.</summary>
public sealed class InputQueueTests : IDisposable
{
    /// <summary>
    /// The centre of the button, which is in the middle of a 1280 x 720 screen.
    /// </summary>
    private static readonly Vector2 OnButton = new(640, 360);

    private readonly HostFixture _fixture = new();
    private readonly List<string> _clicks = new();
    private readonly TextInput _field;

    public InputQueueTests()
    {
        var root = _fixture.BuildRoot((scene, root) =>
        {
            var button = scene.CreateObject("BTN_ActionDice", root).AddComponent<Button>();
            button.Size = new Vector2(200, 80);
            button.OnClick = () => _clicks.Add("dice");
            var field = scene.CreateObject("nickname", root).AddComponent<TextInput>();
            // Y grows downwards, so this lifts the field clear of the button and a press on one
            // can't reach the other.
            field.Position = new Vector2(0, -200);
            field.Size = new Vector2(300, 50);
            field.Label = scene.CreateObject("Label", field.GameObject).AddComponent<Label>();
        });
        _field = root.Find("nickname")!.GetComponent<TextInput>()!;
    }

    private Scene Scene => _fixture.Host.ActiveScene!;

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_press_and_release_within_one_frame_is_a_click()
    {
        // The pointer is up again when the frame ends, so the click can only come from handling
        // the press and the release in turn. The button must not stay pressed either.
        _fixture.Host.ClickWithinOneFrame(OnButton);

        Assert.Equal(["dice"], _clicks);
        Assert.False(Scene.Find("Root/BTN_ActionDice")!.GetComponent<Button>()!.IsPressed);
    }

    [Fact]
    public void Two_quick_clicks_in_one_frame_are_two_clicks()
    {
        _fixture.Host.StepWithInput(input =>
        {
            input.PressPointer(OnButton);
            input.ReleasePointer(OnButton);
            input.PressPointer(OnButton);
            input.ReleasePointer(OnButton);
        });

        Assert.Equal(["dice", "dice"], _clicks);
    }

    [Fact]
    public void Keys_typed_right_after_a_press_on_the_field_in_the_same_frame_go_into_it()
    {
        // The press must give the field its focus before the text is handled, and the backspace
        // must come after the text: "hi" becomes "h".
        _fixture.Host.StepWithInput(input =>
        {
            input.PressPointer(_field.ScreenRect.Center);
            input.ReleasePointer(_field.ScreenRect.Center);
            input.Type("hi");
            input.PressKey(Key.Backspace);
        });

        Assert.True(_field.IsFocused);
        Assert.Equal("h", _field.Text);
    }

    /// <summary>
    /// The caret starts behind the last letter, at 6. In the second case two steps left bring it to
    /// 4, backspace takes the d and moves it to 3, and delete takes the e without moving it,
    /// leaving "abcf".
    /// </summary>
    public static TheoryData<string, Key[], string, int> EditingCases => new()
    {
        { "backspace three times", [Key.Backspace, Key.Backspace, Key.Backspace], "abc", 3 },
        { "left twice, backspace, delete", [Key.Left, Key.Left, Key.Backspace, Key.Delete], "abcf", 3 },
        { "home, delete", [Key.Home, Key.Delete], "bcdef", 0 },
        { "home, right, end, left", [Key.Home, Key.Right, Key.End, Key.Left], "abcdef", 5 },
        { "delete at the end does nothing", [Key.Delete], "abcdef", 6 },
        { "backspace at the start does nothing", [Key.Home, Key.Backspace, Key.Left], "abcdef", 0 },
    };

    [Theory]
    [MemberData(nameof(EditingCases))]
    public void Several_keys_in_one_frame_are_applied_in_order(string _, Key[] keys, string text, int caret)
    {
        Focus("abcdef");

        _fixture.Host.PressKeys(keys);

        Assert.Equal(text, _field.Text);
        Assert.Equal(text, _field.Label!.Text);
        Assert.Equal(caret, _field.Caret);
    }

    [Fact]
    public void A_held_key_repeats()
    {
        Focus("abcdef");

        // The press and its two repeats each move the caret, from 6 to 3. The repeated backspace
        // in the next frame then removes the c, although no first press of that key was sent.
        _fixture.Host.StepWithInput(input =>
        {
            input.PressKey(Key.Left);
            input.PressKey(Key.Left, repeat: true);
            input.PressKey(Key.Left, repeat: true);
        });
        _fixture.Host.StepWithInput(input => input.PressKey(Key.Backspace, repeat: true));

        Assert.Equal("abdef", _field.Text);
        Assert.Equal(2, _field.Caret);
    }

    [Fact]
    public void Typing_goes_in_at_the_caret()
    {
        Focus("닉네임");

        // One step left puts the caret before the last syllable, at 2; the two letters typed there
        // move it on to 4.
        _fixture.Host.PressKeys(Key.Left);
        _fixture.Host.TypeText("ab");

        Assert.Equal("닉네ab임", _field.Text);
        Assert.Equal(4, _field.Caret);
    }

    [Theory]
    // A character as a reader counts it: a syllable, a letter with a combining accent, an emoji with its skin tone.
    [InlineData("한글", 1, "한")]
    [InlineData("cafe\u0301", 1, "caf")]
    [InlineData("ok👍🏽", 1, "ok")]
    public void Backspace_and_the_limit_count_whole_characters(string text, int backspaces, string left)
    {
        // The accented word is five chars but four characters, so it just fits; the emoji with its
        // skin tone goes with a single backspace.
        _field.MaxLength = 4;
        Focus(text);

        _fixture.Host.PressBackspace(backspaces);

        Assert.Equal(left, _field.Text);
    }

    [Fact]
    public void Paste_puts_the_clipboards_text_in_at_the_caret_without_line_breaks_and_stops_at_the_limit()
    {
        _field.MaxLength = 6;
        var full = 0;
        _field.OnFull = () => full++;
        Focus("ab");
        _fixture.Host.Services.Clipboard.SetText("x\r\nyz12345");

        // Without its line break the clipboard holds eight characters, but two of the six places
        // are taken, so only "xyz1" goes in, at the start. The field reports being full once, not
        // once for each character left out.
        _fixture.Host.PressKeys(Key.Home, Key.Paste);

        Assert.Equal("xyz1ab", _field.Text);
        Assert.Equal(4, _field.Caret);
        Assert.Equal(1, full);
    }

    [Fact]
    public void Typing_into_a_full_field_says_so_and_changes_nothing()
    {
        _field.MaxLength = 3;
        var full = 0;
        _field.OnFull = () => full++;
        Focus("abc");

        // The refused letter neither replaces one nor moves into the text; the callback is the
        // only sign of it.
        _fixture.Host.TypeText("d");

        Assert.Equal("abc", _field.Text);
        Assert.Equal(1, full);
    }

    private void Focus(string text)
    {
        _field.Text = text;
        _fixture.Host.Ui.Focus(_field);
    }
}
