/*
 * Each PollInput call writes the stored pointer into the input, then runs at most one queued
 * script over it.
 */
using System.Numerics;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.Hosting;

/// <summary>The headless host's backend: no window, input played from a queue of scripted frames.</summary>
internal sealed class InjectedInput : IHostBackend
{
    private readonly Queue<Action<InputState>> _frames = new();
    private Vector2 _pointer;
    private bool _held;

    public bool CloseRequested => false;

    public bool IsMinimized { get; set; }

    public int PendingFrames => _frames.Count;

    public void Enqueue(Action<InputState> frame) => _frames.Enqueue(frame);

    public void MovePointer(Vector2 position) => _pointer = position;

    public void SetHeld(bool held) => _held = held;

    public void PollInput(InputState input)
    {
        // Written before the script, so one that sets only PointerPressed still sees the last
        // position.
        input.PointerPosition = _pointer;
        input.PointerHeld = _held;
        if (_frames.TryDequeue(out var frame)) frame(input);
        // Keeps the script's changes: a pointer it moves to (100, 50) stays there once the queue
        // is empty.
        _pointer = input.PointerPosition;
        _held = input.PointerHeld;
    }

    public void Draw(Scene? scene) { }
}
