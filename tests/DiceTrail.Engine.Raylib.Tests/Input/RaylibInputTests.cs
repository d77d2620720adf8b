/*
 * Checks that RaylibInput gathers keys, characters and button edges over several window polls and
 * hands them to one frame in order. A test fills a fake window, calls Collect after each poll and
 * then NextFrame, which empties the frame state and fills it with what was gathered. FakeWindow
 * brings exactly what the test lists, while TimelineWindow runs on its own clock to test input
 * that arrives during the wait between frames.
 */
using System.Numerics;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Raylib.Input;
using DiceTrail.Engine.Raylib.Rendering;

namespace DiceTrail.Engine.Raylib.Tests.Input;

/// <summary>Input gathered over the polls between two frames reaches the next frame whole and in order.</summary>
public class RaylibInputTests
{
    /// <summary>
    /// At this window size the mapping leaves positions as they are: a press at (100, 200) is
    /// expected at (100, 200) in the frame.
    /// </summary>
    private static readonly ScreenMapping Window = ScreenMapping.ForWindow(1280, 720);

    private readonly FakeWindow _window = new();
    private readonly RaylibInput _input;
    private readonly InputState _frame = new();

    public RaylibInputTests()
    {
        _input = new RaylibInput(_window);
    }

    [Fact]
    public void A_press_and_a_release_in_two_polls_before_one_frame_are_both_seen_in_order()
    {
        _window.Poll(pressed: true, at: new Vector2(100, 200));
        _input.Collect(Window);
        _window.Poll(released: true, at: new Vector2(102, 200));
        _input.Collect(Window);

        NextFrame();

        Assert.Equal([InputEvent.PointerDown(new Vector2(100, 200)), InputEvent.PointerUp(new Vector2(102, 200))], _frame.Events);
        Assert.True(_frame.PointerPressed);
        Assert.True(_frame.PointerReleased);
        // The button is up again by the end of the frame, yet pressed and released are both set,
        // so a click shorter than a frame is not lost. Its touch is still reported as Began.
        Assert.False(_frame.PointerHeld);
        Assert.Equal(TouchPhase.Began, Assert.Single(_frame.Touches).Phase);
    }

    [Fact]
    public void Two_clicks_reported_within_one_poll_are_two_clicks()
    {
        // A plain pressed and released pair could describe only one click per poll, so the edges
        // are listed one by one.
        _window.Poll(at: new Vector2(100, 200), edges: [true, false, true, false]);
        _input.Collect(Window);

        NextFrame();

        Assert.Equal(4, _frame.Events.Count);
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerUp, InputEventKind.PointerDown, InputEventKind.PointerUp],
            _frame.Events.Select(e => e.Kind));
        Assert.False(_frame.PointerHeld);
    }

    [Fact]
    public void Keys_and_characters_of_several_polls_keep_their_order_and_repeats_are_marked()
    {
        _window.Poll(keys: [Key.Backspace, Key.Backspace], typed: "가");
        _input.Collect(Window);
        _window.Poll(repeated: [Key.Backspace]);
        _input.Collect(Window);
        // The tab typed before "b" is a control character and must not reach the frame as text, so
        // only "b" is expected.
        _window.Poll(keys: [Key.Enter], typed: "\tb");
        _input.Collect(Window);

        NextFrame();

        Assert.Equal(
        [
            InputEvent.KeyDown(Key.Backspace), InputEvent.KeyDown(Key.Backspace), InputEvent.Typed("가"),
            InputEvent.KeyDown(Key.Backspace, repeat: true),
            InputEvent.KeyDown(Key.Enter), InputEvent.Typed("b"),
        ], _frame.Events);
        // Two presses and one repeat make three, so a held key goes on deleting.
        Assert.Equal(3, _frame.BackspaceCount);
        Assert.True(_frame.EnterPressed);
    }

    [Fact]
    public void Characters_typed_in_the_poll_that_also_brought_a_click_come_before_it()
    {
        // Typing a name and at once clicking its button: the last character must reach the field first.
        _window.Poll(at: new Vector2(300, 400), keys: [Key.Backspace], typed: "ok", edges: [true, false]);
        _input.Collect(Window);

        NextFrame();

        // Within one poll the order is keys, then characters, then button edges.
        Assert.Equal(
        [
            InputEvent.KeyDown(Key.Backspace), InputEvent.Typed("ok"),
            InputEvent.PointerDown(new Vector2(300, 400)), InputEvent.PointerUp(new Vector2(300, 400)),
        ], _frame.Events);
    }

    /// <summary>
    /// At 50 frames a second the frame lasts 20 ms. The wait first wakes at 5 ms for the press, and
    /// the poll there brings "a" and "b", which therefore come before it. It wakes again at 7 ms
    /// for the release and then runs on to 20 ms. The "c" typed at 12 ms is polled only after that,
    /// so it follows the click.
    /// </summary>
    [Fact]
    public void A_click_while_the_frame_waits_falls_between_the_characters_typed_before_and_after_it()
    {
        var window = new TimelineWindow();
        var input = new RaylibInput(window);
        // The pacer reads the window's own clock, so the time left in the frame shrinks as the
        // window's waits move that clock on.
        var pacer = new FramePacer(() => window.Now) { FrameRate = 50 };
        window.Type(Ms(2), "a");
        window.Type(Ms(4), "b");
        window.Button(Ms(5), pressed: true);
        window.Button(Ms(7), pressed: false);
        window.Type(Ms(12), "c");

        input.WaitOutFrame(pacer, window.Poll, Window);
        // The next frame's own poll takes what came after the last wake.
        window.Poll();
        input.Collect(Window);
        _frame.BeginFrame();
        input.Fill(_frame, Window);

        Assert.Equal([InputEventKind.Text, InputEventKind.PointerDown, InputEventKind.PointerUp, InputEventKind.Text],
            _frame.Events.Select(e => e.Kind));
        Assert.Equal(["ab", "c"], _frame.Events.Where(e => e.Kind == InputEventKind.Text).Select(e => e.Text));
        // Waking twice for the button must not stretch or shorten the frame.
        Assert.Equal(Ms(20), window.Now);
    }

    [Fact]
    public void What_one_frame_took_is_not_seen_again_by_the_next()
    {
        _window.Poll(pressed: true, keys: [Key.Escape]);
        _input.Collect(Window);
        NextFrame();
        Assert.True(_frame.BackPressed);

        _window.Poll();
        _input.Collect(Window);
        NextFrame();

        Assert.Empty(_frame.Events);
        Assert.False(_frame.BackPressed);
        // No release has come, so the button stays held even though this frame has no events. The
        // pointer has not moved either, which makes the touch Stationary.
        Assert.True(_frame.PointerHeld);
        Assert.Equal(TouchPhase.Stationary, Assert.Single(_frame.Touches).Phase);
    }

    private void NextFrame()
    {
        // Clears what the last frame saw; without it, old events would mix with those that Fill
        // adds.
        _frame.BeginFrame();
        _input.Fill(_frame, Window);
    }

    /// <summary>A window whose every poll brings what the test says.</summary>
    private sealed class FakeWindow : IWindowInput
    {
        private readonly Queue<Key> _keys = new();
        private readonly Queue<int> _characters = new();
        private readonly HashSet<Key> _repeated = new();

        private readonly Queue<bool> _edges = new();

        public Vector2 MousePosition { get; private set; }

        /// <summary>What the next poll brings (the input tracks whether the button is held from the presses and releases).</summary>
        public void Poll(bool pressed = false, bool released = false, Vector2 at = default,
            Key[]? keys = null, string typed = "", Key[]? repeated = null, bool[]? edges = null)
        {
            MousePosition = at;
            // Each poll replaces what the one before it brought, so a test has to call Collect
            // between two polls or the first one's input is gone.
            _edges.Clear();
            if (pressed) _edges.Enqueue(true);
            if (released) _edges.Enqueue(false);
            foreach (var edge in edges ?? []) _edges.Enqueue(edge);
            _keys.Clear();
            _characters.Clear();
            _repeated.Clear();
            foreach (var key in keys ?? []) _keys.Enqueue(key);
            // Characters are passed on as whole code points, so one outside the 16-bit range
            // counts as one character and not as two halves.
            foreach (var rune in typed.EnumerateRunes()) _characters.Enqueue(rune.Value);
            foreach (var key in repeated ?? []) _repeated.Add(key);
        }

        public void Polled()
        {
        }

        public bool? NextButtonEdge() => _edges.TryDequeue(out var edge) ? edge : null;

        public Key? NextKey() => _keys.TryDequeue(out var key) ? key : null;

        /// <summary>
        /// Zero marks the end of the queue.
        /// </summary>
        public int NextCharacter() => _characters.TryDequeue(out var c) ? c : 0;

        public bool Repeated(Key key) => _repeated.Contains(key);

        public bool WaitForPoll(TimeSpan timeout) => false;
    }

    /// <summary>
    /// A window over a clock of its own, as with the X server's button events: characters typed at
    /// a time are seen by the first poll after it, a button edge as soon as it happens, and a wait
    /// ends early when an edge comes.
    /// </summary>
    private sealed class TimelineWindow : IWindowInput
    {
        private readonly List<(TimeSpan At, string Text)> _typing = new();
        private readonly List<(TimeSpan At, bool Pressed)> _edges = new();
        private readonly Queue<int> _polledCharacters = new();

        /// <summary>
        /// Only WaitForPoll moves the clock, so a test's result does not depend on real time.
        /// </summary>
        public TimeSpan Now { get; private set; }

        public Vector2 MousePosition => new(640, 360);

        public void Type(TimeSpan at, string text) => _typing.Add((at, text));

        public void Button(TimeSpan at, bool pressed) => _edges.Add((at, pressed));

        /// <summary>The window layer's poll: it queues what was typed until now.</summary>
        public void Poll()
        {
            foreach (var (_, text) in _typing.Where(t => t.At <= Now))
            {
                foreach (var rune in text.EnumerateRunes()) _polledCharacters.Enqueue(rune.Value);
            }
            // The clock stands still during a poll, so this removes exactly the texts queued above
            // and none is delivered twice.
            _typing.RemoveAll(t => t.At <= Now);
        }

        public bool WaitForPoll(TimeSpan timeout)
        {
            // An edge at the current time has already ended a wait and must not end another, so
            // only later ones count, up to and including the end of the timeout. The cast to a
            // nullable time makes Min answer null when there is none, where it would otherwise
            // throw.
            var next = _edges.Where(e => e.At > Now && e.At <= Now + timeout).Select(e => (TimeSpan?)e.At).Min();
            // From 5 ms with 15 ms to wait, the edge at 7 ms ends the wait there. From 7 ms with
            // 13 ms left there is no further edge, so the clock goes to 20 ms and the answer is
            // false.
            Now = next ?? Now + timeout;
            return next is not null;
        }

        public void Polled()
        {
        }

        public bool? NextButtonEdge()
        {
            // Edges are taken in the order they were added, so a test must add them in order of
            // time. They need no Poll first, unlike typed characters.
            var index = _edges.FindIndex(e => e.At <= Now);
            if (index < 0) return null;
            var pressed = _edges[index].Pressed;
            _edges.RemoveAt(index);
            return pressed;
        }

        public Key? NextKey() => null;

        public int NextCharacter() => _polledCharacters.TryDequeue(out var c) ? c : 0;

        public bool Repeated(Key key) => false;
    }

    private static TimeSpan Ms(double milliseconds) => TimeSpan.FromMilliseconds(milliseconds);
}
