using System.Numerics;
using DiceTrail.Client.Hosting;
using DiceTrail.Client.Lobby;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.UI;

/// <summary>
/// Swipes over the lobby's character stage browse the carousel: a mostly horizontal swipe (a
/// touch, or a mouse drag) to the left shows the previous character, to the right the next one.
/// A swipe is judged when the finger or button comes up. One that starts on a widget (an arrow
/// button, a popup) is left to that widget, so a slightly shaky click on an arrow moves only once.
/// </summary>
public sealed class SwipeManager : Component
{
    /// <summary>Directions a swipe can be recorded with; only <see cref="None"/>, <see cref="Left"/> and <see cref="Right"/> occur.</summary>
    public enum Swipe
    {
        None = 0,
        Up = 1,
        Down = 2,
        Left = 3,
        Right = 4,
    }

    /// <summary>Shortest swipe, in screen pixels.</summary>
    public float minSwipeLength = 5f;

    public Vector2 firstPressPos;
    public Vector2 secondPressPos;
    public Vector2 currentSwipe;
    public Vector2 firstClickPos;
    public Vector2 secondClickPos;

    /// <summary>Direction of the last recognised swipe (the current host's <see cref="ClientContext.SwipeDirection"/>).</summary>
    public static Swipe swipeDirection
    {
        get => ClientContext.Current.SwipeDirection;
        set => ClientContext.Current.SwipeDirection = value;
    }

    /// <summary>The carousel to browse (set in the scene).</summary>
    public CharacterSelector? characterSelector;

    // Whether the press that the coming release ends started on a widget.
    private bool _startedOnUi;

    protected override void OnUpdate()
    {
        Vector2 swipe;
        if (Input.TouchCount == 0)
        {
            if (Input.PointerPressed) Press(ref firstClickPos, Input.PointerPosition);
            else swipeDirection = Swipe.None;
            if (!Input.PointerReleased) return;
            secondClickPos = Input.PointerPosition;
            swipe = secondClickPos - firstClickPos;
        }
        else
        {
            var touch = Input.Touches[0];
            if (touch.Phase == TouchPhase.Began) Press(ref firstPressPos, touch.Position);
            if (touch.Phase != TouchPhase.Ended) return;
            secondPressPos = touch.Position;
            swipe = secondPressPos - firstPressPos;
        }

        currentSwipe = swipe;
        if (_startedOnUi || swipe.Length() < minSwipeLength)
        {
            swipeDirection = Swipe.None;
            return;
        }
        currentSwipe = Vector2.Normalize(swipe);
        bool level = currentSwipe.Y > -0.5f && currentSwipe.Y < 0.5f;
        if (currentSwipe.X < 0 && level)
        {
            characterSelector?.Btn_Prev();
            swipeDirection = Swipe.Left;
        }
        else if (currentSwipe.X > 0 && level)
        {
            characterSelector?.Btn_Next();
            swipeDirection = Swipe.Right;
        }
    }

    private void Press(ref Vector2 at, Vector2 position)
    {
        at = position;
        _startedOnUi = Scene is { } scene && Host.Ui.TopmostAt(scene, position) is not null;
    }
}
