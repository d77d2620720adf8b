using System.Numerics;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Raylib.Input;
using DiceTrail.Engine.Raylib.Rendering;

namespace DiceTrail.Engine.Raylib.Tests.Input;

/// <summary>Input gathered over the polls between two frames reaches the next frame whole and in order.</summary>
public class RaylibInputTests
{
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
        Assert.False(_frame.PointerHeld);
        Assert.Equal(TouchPhase.Began, Assert.Single(_frame.Touches).Phase);
    }

    [Fact]
    public void Two_clicks_reported_within_one_poll_are_two_clicks()
    {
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
        _window.Poll(keys: [Key.Enter], typed: "\tb");
        _input.Collect(Window);

        NextFrame();

        Assert.Equal(
        [
            InputEvent.KeyDown(Key.Backspace), InputEvent.KeyDown(Key.Backspace), InputEvent.Typed("가"),
            InputEvent.KeyDown(Key.Backspace, repeat: true),
            InputEvent.KeyDown(Key.Enter), InputEvent.Typed("b"),
        ], _frame.Events);
        Assert.Equal(3, _frame.BackspaceCount);
        Assert.True(_frame.EnterPressed);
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
        Assert.True(_frame.PointerHeld);
        Assert.Equal(TouchPhase.Stationary, Assert.Single(_frame.Touches).Phase);
    }

    private void NextFrame()
    {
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
            _edges.Clear();
            if (pressed) _edges.Enqueue(true);
            if (released) _edges.Enqueue(false);
            foreach (var edge in edges ?? []) _edges.Enqueue(edge);
            _keys.Clear();
            _characters.Clear();
            _repeated.Clear();
            foreach (var key in keys ?? []) _keys.Enqueue(key);
            foreach (var rune in typed.EnumerateRunes()) _characters.Enqueue(rune.Value);
            foreach (var key in repeated ?? []) _repeated.Add(key);
        }

        public void Polled()
        {
        }

        public bool? NextButtonEdge() => _edges.TryDequeue(out var edge) ? edge : null;

        public Key? NextKey() => _keys.TryDequeue(out var key) ? key : null;

        public int NextCharacter() => _characters.TryDequeue(out var c) ? c : 0;

        public bool Repeated(Key key) => _repeated.Contains(key);
    }
}
