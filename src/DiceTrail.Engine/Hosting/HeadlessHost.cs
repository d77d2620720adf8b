using System.Numerics;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.Timing;

namespace DiceTrail.Engine.Hosting;

/// <summary>
/// The engine host with no window, a manual clock that advances a fixed step per frame (1/45 s
/// by default) and scripted input, run on the test's own thread. Tests build a scene, step frames
/// or simulated seconds, inject input, and may run until a condition holds while real sockets
/// work in the background.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public const double DefaultFrameStep = 1.0 / 45.0;

    private readonly InjectedInput _input;

    public HeadlessHost(EngineServices services, double frameStep = DefaultFrameStep)
        : this(services, new ManualFrameClock(), new InjectedInput(), frameStep)
    {
    }

    private HeadlessHost(EngineServices services, ManualFrameClock clock, InjectedInput input, double frameStep)
        : base(services, clock, input)
    {
        if (!(frameStep > 0)) throw new ArgumentOutOfRangeException(nameof(frameStep), frameStep, "A frame step is positive.");
        Clock = clock;
        _input = input;
        FrameStep = frameStep;
    }

    /// <summary>
    /// A host for tests on services that write nowhere but <see cref="LogCapture"/>: settings and
    /// the device id live in <paramref name="dataDirectory"/>, nothing plays, nothing is opened.
    /// </summary>
    public static HeadlessHost ForTests(string dataDirectory, double frameStep = DefaultFrameStep)
    {
        var capture = new CaptureLogSink();
        return new HeadlessHost(EngineServicesFactory.ForTests(dataDirectory, capture), frameStep) { LogCapture = capture };
    }

    /// <summary>The captured log lines, when the host was made by <see cref="ForTests"/>.</summary>
    public CaptureLogSink? LogCapture { get; private init; }

    /// <summary>Simulated seconds per frame.</summary>
    public double FrameStep { get; }

    /// <summary>The simulated clock (advanced by <see cref="Step"/>).</summary>
    public ManualFrameClock Clock { get; }

    /// <summary>Registers a builder under a name and loads that scene now.</summary>
    public Scene LoadScene(string sceneName, Action<Scene> builder)
    {
        Scenes.Register(sceneName, builder);
        return LoadScene(sceneName) ?? throw new InvalidOperationException($"Scene '{sceneName}' did not load.");
    }

    /// <summary>Builds and loads a scene named "Test".</summary>
    public Scene BuildScene(Action<Scene> builder) => LoadScene("Test", builder);

    /// <summary>Advances the clock by one step and runs a frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !HasQuit; i++)
        {
            Clock.Advance(FrameStep);
            RunFrame();
        }
    }

    /// <summary>Runs as many frames as it takes for at least that much simulated time to pass.</summary>
    public void StepSeconds(double seconds) => Step(FramesFor(seconds));

    /// <summary>
    /// Runs frames until the condition holds (checked before each frame), at most
    /// <paramref name="maxFrames"/>; between frames the thread yields a moment of real time so
    /// socket work in the background can progress. True when the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (HasQuit) return false;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>As <see cref="RunUntil(Func{bool}, int)"/>, bounded by simulated seconds.</summary>
    public bool RunUntilSeconds(Func<bool> condition, double maxSimulatedSeconds) =>
        RunUntil(condition, FramesFor(maxSimulatedSeconds));

    /// <summary>Moves the pointer (no press) and runs one frame.</summary>
    public void MovePointer(Vector2 screenPoint)
    {
        _input.Enqueue(input => input.PointerPosition = screenPoint);
        Step();
    }

    /// <summary>Presses the pointer at a point and runs one frame (it stays held).</summary>
    public void PressPointer(Vector2 screenPoint)
    {
        _input.Enqueue(input =>
        {
            input.PressPointer(screenPoint);
            input.AddTouch(new Touch(0, screenPoint, TouchPhase.Began));
        });
        Step();
    }

    /// <summary>Lets go of the pointer at a point and runs one frame.</summary>
    public void ReleasePointer(Vector2 screenPoint)
    {
        _input.Enqueue(input =>
        {
            input.ReleasePointer(screenPoint);
            input.AddTouch(new Touch(0, screenPoint, TouchPhase.Ended));
        });
        Step();
    }

    /// <summary>A click: press in one frame and release in the next, at the same point (two frames).</summary>
    public void Click(Vector2 screenPoint)
    {
        PressPointer(screenPoint);
        ReleasePointer(screenPoint);
    }

    /// <summary>A click whose press and release both fall between two frames: one frame.</summary>
    public void ClickWithinOneFrame(Vector2 screenPoint)
    {
        _input.Enqueue(input =>
        {
            input.PressPointer(screenPoint);
            input.AddTouch(new Touch(0, screenPoint, TouchPhase.Began));
            input.ReleasePointer(screenPoint);
        });
        Step();
    }

    /// <summary>Presses keys in one frame, in the given order, and runs it.</summary>
    public void PressKeys(params Key[] keys)
    {
        _input.Enqueue(input =>
        {
            foreach (var key in keys) input.PressKey(key);
        });
        Step();
    }

    /// <summary>Types text (delivered to the focused input) and runs one frame.</summary>
    public void TypeText(string text)
    {
        _input.Enqueue(input => input.Type(text));
        Step();
    }

    /// <summary>Presses backspace <paramref name="count"/> times in one frame and runs it.</summary>
    public void PressBackspace(int count = 1)
    {
        _input.Enqueue(input =>
        {
            for (var i = 0; i < count; i++) input.PressKey(Key.Backspace);
        });
        Step();
    }

    /// <summary>Presses Enter and runs one frame.</summary>
    public void PressEnter()
    {
        _input.Enqueue(input => input.PressKey(Key.Enter));
        Step();
    }

    /// <summary>Presses the back key (Escape) and runs one frame.</summary>
    public void PressBack()
    {
        _input.Enqueue(input => input.PressKey(Key.Escape));
        Step();
    }

    /// <summary>Runs one frame with the given input set by the test.</summary>
    public void StepWithInput(Action<InputState> setInput)
    {
        _input.Enqueue(setInput);
        Step();
    }

    /// <summary>Sends the app to the background (the window minimised) between frames.</summary>
    public void Pause()
    {
        _input.IsMinimized = true;
        SetPaused(true);
    }

    /// <summary>Brings the app back from the background between frames.</summary>
    public void Resume()
    {
        _input.IsMinimized = false;
        SetPaused(false);
    }

    private int FramesFor(double seconds)
    {
        if (seconds <= 0) return 0;
        // 1/45 s steps do not sum to whole seconds exactly; do not count a rounding error as a frame.
        return (int)Math.Ceiling(seconds / FrameStep - 1e-6);
    }
}
