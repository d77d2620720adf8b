/*
 * Checks how pointer input finds its widget and what follows from it: hover and pressed looks,
 * clicks, focus and typed text. A press and a release count as a click only when both land on the
 * same usable button with nothing blocking above it. The later tests cover what this rests on, the
 * placing of widgets by anchor, pivot and position and their order by depth. The tests start from
 * one centred button, whose clicks are counted in _clicks, and add further widgets to the scene as
 * needed.
 */
using System.Numerics;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Tests.Hosting;
using DiceTrail.Engine.UI;

namespace DiceTrail.Engine.Tests.UI;

public sealed class UiPointerRouterTests : IDisposable
{
    private static readonly Vector2 OnButton = new(640, 360);
    /// <summary>
    /// Well outside the button, which spans 540 to 740 across and 320 to 400 down.
    /// </summary>
    private static readonly Vector2 OffButton = new(100, 100);

    private readonly HostFixture _fixture = new();
    private readonly Button _button;
    private int _clicks;

    /// <summary>A 200 x 80 button in the middle of the screen.</summary>
    public UiPointerRouterTests()
    {
        var root = _fixture.BuildRoot((scene, root) =>
        {
            var button = scene.CreateObject("BTN_ActionDice", root).AddComponent<Button>();
            button.Size = new Vector2(200, 80);
            button.OnClick = () => _clicks++;
        });
        _button = root.Find("BTN_ActionDice")!.GetComponent<Button>()!;
    }

    private Scene Scene => _fixture.Host.ActiveScene!;

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_topmost_target_at_a_point_is_found_without_the_pointer_being_there()
    {
        // The pointer hasn't been moved in this test, so the answer rests on the given point
        // alone.
        Assert.Same(_button, _fixture.Host.Ui.TopmostAt(Scene, OnButton));
        Assert.Null(_fixture.Host.Ui.TopmostAt(Scene, OffButton));
        // An invisible widget is no target, though its object is still active.
        _button.Visible = false;
        Assert.Null(_fixture.Host.Ui.TopmostAt(Scene, OnButton));
    }

    [Fact]
    public void Press_and_release_over_the_button_clicks_it_once_with_hover_and_pressed_looks_on_the_way()
    {
        var host = _fixture.Host;
        // Moving comes first, so that the hover look is seen before the pressed look takes its
        // place.
        host.MovePointer(OnButton);
        Assert.True(_button.IsHovered);
        Assert.Equal(_button.HoverColor, _button.CurrentColor);

        host.PressPointer(OnButton);
        Assert.True(_button.IsPressed);
        Assert.Equal(_button.PressedColor, _button.CurrentColor);
        // The press alone must not click; the release does.
        Assert.Equal(0, _clicks);

        host.ReleasePointer(OnButton);
        Assert.Equal(1, _clicks);
        Assert.False(_button.IsPressed);

        host.MovePointer(OffButton);
        Assert.False(_button.IsHovered);
        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// The data is static and can't reach a test's button, so each case carries an action that is
    /// given the test instance. The first two need no change to the scene, as only the points
    /// differ.
    /// </summary>
    public static TheoryData<string, Action<UiPointerRouterTests>, Vector2, Vector2> NoClickCases => new()
    {
        { "released elsewhere", _ => { }, OnButton, OffButton },
        { "pressed elsewhere", _ => { }, OffButton, OnButton },
        { "not interactable", t => t._button.Interactable = false, OnButton, OnButton },
        { "object hidden", t => t._button.GameObject.SetActive(false), OnButton, OnButton },
        { "widget invisible", t => t._button.Visible = false, OnButton, OnButton },
        { "covered by a backdrop", t => t.AddBackdrop(depth: 10), OnButton, OnButton },
    };

    [Theory]
    [MemberData(nameof(NoClickCases))]
    public void No_click_unless_press_and_release_land_on_the_topmost_usable_button(string _,
        Action<UiPointerRouterTests> arrange, Vector2 press, Vector2 release)
    {
        // Must come before the press, since the target is looked for when the input is handled.
        arrange(this);

        _fixture.Host.PressPointer(press);
        _fixture.Host.ReleasePointer(release);

        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_backdrop_below_the_button_does_not_block_it()
    {
        // The backdrop covers the screen and blocks the pointer, but with a lower depth than the
        // button it is not the topmost target there.
        AddBackdrop(depth: -1);

        _fixture.Host.Click(OnButton);

        Assert.Equal(1, _clicks);
        Assert.True(_fixture.Host.Ui.IsPointerOverUi);
    }

    [Fact]
    public void A_throwing_click_operation_is_logged_and_the_frame_goes_on()
    {
        _fixture.Log.Expect(LogLevel.Error, "Button on 'BTN_ActionDice' threw in OnClick");
        _button.OnClick = () => throw new InvalidOperationException("bad handler");
        int updates = 0;
        // Counts frames through a component that has nothing to do with the button, to show that
        // the scene still updates after the handler throws.
        Scene.CreateObject("Counter").AddComponent(new HookRecorder { OnUpdateAction = () => updates++ });

        _fixture.Host.Click(OnButton);

        // A click takes two frames, one for the press and one for the release, and the throw in
        // the second must not cost it its update.
        Assert.Equal(2, updates);
    }

    [Fact]
    public void Text_input_takes_focus_on_press_and_gets_typed_text_backspace_and_enter()
    {
        var host = _fixture.Host;
        var field = Scene.CreateObject("nickname", Scene.Find("Root")).AddComponent<TextInput>();
        field.Position = new Vector2(0, -200);
        field.Size = new Vector2(300, 50);
        field.MaxLength = 6;
        field.Label = Scene.CreateObject("Label", field.GameObject).AddComponent<Label>();
        string? submitted = null;
        field.OnSubmit = text => submitted = text;
        var fieldPoint = field.ScreenRect.Center;

        // Nothing has the focus yet, so the text is dropped and not kept for later.
        host.TypeText("ignored");
        Assert.Equal("", field.Text);

        host.Click(fieldPoint);
        Assert.True(field.IsFocused);
        host.TypeText("닉네임ab");
        // Five of the six places are taken, so only the c goes in and the rest is lost.
        host.TypeText("cdef");
        Assert.Equal("닉네임abc", field.Text);
        Assert.Equal("닉네임abc", field.Label.Text);
        Assert.Equal(6, field.Caret);

        // Takes the c and the b, leaving four characters for Enter to submit.
        host.PressBackspace(2);
        Assert.Equal("닉네임a", field.Text);
        host.PressEnter();
        Assert.Equal("닉네임a", submitted);

        // A press on empty space takes the focus away but leaves the text as it was.
        host.Click(OffButton);
        Assert.False(field.IsFocused);
        host.TypeText("x");
        Assert.Equal("닉네임a", field.Text);
    }

    /// <summary>
    /// The left edge is anchor x screen width + position - pivot x widget width, and the top
    /// follows in the same way. In the third row that is 1280 - 10 - 200 = 1070 and 720 - 10 - 80 =
    /// 630.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 540f, 320f)]
    [InlineData(0f, 0f, 0f, 0f, 10f, 20f, 10f, 20f)]
    [InlineData(1f, 1f, 1f, 1f, -10f, -10f, 1070f, 630f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, 30f, 540f, 30f)]
    public void Widget_rect_is_placed_by_anchor_position_and_pivot(float anchorX, float anchorY, float pivotX,
        float pivotY, float x, float y, float expectedLeft, float expectedTop)
    {
        _button.Anchor = new Vector2(anchorX, anchorY);
        _button.Pivot = new Vector2(pivotX, pivotY);
        _button.Position = new Vector2(x, y);

        Assert.Equal(new UiRect(expectedLeft, expectedTop, 200, 80), _button.ScreenRect);
    }

    [Fact]
    public void Child_widgets_are_placed_in_their_parent_widget_and_drawn_by_depth_then_scene_order()
    {
        var panel = Scene.CreateObject("panel", Scene.Find("Root")).AddComponent<Sprite>();
        panel.Size = new Vector2(400, 200);
        panel.Depth = 5;
        var title = Scene.CreateObject("title", panel.GameObject).AddComponent<Label>();
        // Anchor and pivot are both at the top centre, so the title hangs from the panel's upper
        // edge. The panel spans 440 to 840 from a top of 260, which puts the title's left edge at
        // 640 - 50 = 590.
        title.Anchor = new Vector2(0.5f, 0f);
        title.Pivot = new Vector2(0.5f, 0f);
        title.Size = new Vector2(100, 30);
        // The same depth as the panel, so scene order must decide and the parent is drawn first,
        // under its child.
        title.Depth = 5;
        var widgets = new List<Widget>();

        Scene.GetWidgetsInDrawOrder(widgets);

        Assert.Equal(new UiRect(590, 260, 100, 30), title.ScreenRect);
        Assert.Equal(new Widget[] { _button, panel, title }, widgets);
        // Hiding the panel takes its title out of the drawing too. The list is used again and must
        // be refilled, not added to.
        panel.Visible = false;
        Scene.GetWidgetsInDrawOrder(widgets);
        Assert.Equal(new Widget[] { _button }, widgets);
    }

    private void AddBackdrop(int depth)
    {
        var backdrop = Scene.CreateObject("dim", Scene.Find("Root")).AddComponent<Image>();
        // Covers the whole screen, so that depth alone decides whether it comes between the
        // pointer and the button.
        backdrop.Size = UiScreen.Size;
        backdrop.Color = new Color(0, 0, 0, 160);
        // Makes a plain image count as a pointer target, so it can swallow a press though it has
        // no click of its own.
        backdrop.BlocksPointer = true;
        backdrop.Depth = depth;
    }
}
