using DiceTrail.Engine.Input;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.Timing;
using DiceTrail.Engine.Tweens;
using DiceTrail.Engine.UI;

namespace DiceTrail.Engine.Hosting;

/// <summary>
/// Runs the game's frames on the calling (main) thread. One frame, always in this order:
/// <list type="number">
/// <item>read input: the clock gives the frame's time, the backend fills <see cref="Input"/>,
/// a window minimised or restored is delivered as pause or resume, and the pointer is routed to
/// the widgets (hover, press, click, focus, typed text);</item>
/// <item>update: start hooks of components not yet started, then update hooks of every active
/// component, in scene order;</item>
/// <item>routines waiting for a frame, seconds, a condition or another routine resume;</item>
/// <item>tweens advance;</item>
/// <item>the music is fed and the backend draws;</item>
/// <item>routines waiting for the end of the frame resume;</item>
/// <item>destroys asked for during the frame take effect;</item>
/// <item>a requested scene is loaded; a requested quit is carried out.</item>
/// </list>
/// Components, objects and routines added during a step are first seen by the next walk.
/// <para>
/// Several hosts may live in one process (tests run many at once, two hosts are two players).
/// <see cref="Current"/> names the host whose work is running: each host makes itself current in
/// the calling flow when it is made and whenever it runs a frame, loads a scene or delivers pause
/// or quit, so code that cannot be handed its host (process-wide names kept for the game's sake)
/// still reaches the right one.
/// </para>
/// </summary>
public class EngineHost
{
    // Flows with the logical call (across awaits and into the socket callbacks a flow starts), so
    // hosts driven by different tests or threads never see each other.
    private static readonly AsyncLocal<EngineHost?> FlowCurrent = new();

    private readonly IFrameClock _clock;
    private readonly IHostBackend? _backend;
    private readonly double _origin;
    private readonly double _unscaledOrigin;
    private bool _quitDelivered;
    private double _heldSeconds;
    private double _lastClockTime;

    public EngineHost(EngineServices services, IFrameClock clock, IHostBackend? backend = null)
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _backend = backend;
        _origin = clock.Now;
        _unscaledOrigin = clock.UnscaledNow;
        Routines = new RoutineScheduler(Time, services.Log);
        Tweens = new TweenRunner(Time, services.Log);
        Scenes = new SceneManager(this);
        (services.Ads as IHostBoundService)?.Bind(this);
        MakeCurrent();
    }

    /// <summary>
    /// The host last made current in the calling flow (the app's one host, in the app); null in a
    /// flow that no host has touched. Never another flow's host: a guess there would let one
    /// client read another's values.
    /// </summary>
    public static EngineHost? Current => FlowCurrent.Value;

    /// <summary>Makes this host <see cref="Current"/> in the calling flow.</summary>
    public void MakeCurrent() => FlowCurrent.Value = this;

    public EngineServices Services { get; }

    public Log Log => Services.Log;

    /// <summary>The current frame's time.</summary>
    public FrameTime Time { get; } = new();

    /// <summary>The current frame's input.</summary>
    public InputState Input { get; } = new();

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public TweenRunner Tweens { get; }

    /// <summary>Pointer routing to the widgets: what is under the pointer, which input has focus.</summary>
    public UiPointerRouter Ui { get; } = new();

    /// <summary>The loaded scene, or null before the first load.</summary>
    public Scene? ActiveScene => Scenes.ActiveScene;

    /// <summary>The step of the frame being run.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.BetweenFrames;

    /// <summary>True while the app is in the background.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// While true, frame time stands still (a delta of 0 every frame): routines waiting for
    /// seconds, tweens, timed states and everything else that reads <see cref="Time"/> hold where
    /// they are, while input, the widgets and drawing go on. Released, time goes on from where it
    /// stood, the held wall time left out. A paused replay holds the match this way.
    /// </summary>
    public bool HoldsGameTime { get; set; }

    /// <summary>True once the host has quit (quit hooks delivered); no more frames run.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Builds and loads a scene right away; only between frames (during a frame use <see cref="SceneManager.Load"/>).</summary>
    public Scene? LoadScene(string sceneName, object? argument = null)
    {
        if (Phase != FramePhase.BetweenFrames)
            throw new InvalidOperationException("A scene is loaded immediately only between frames; use Scenes.Load.");
        MakeCurrent();
        return Scenes.LoadNow(sceneName, argument);
    }

    /// <summary>Runs one frame in the documented order.</summary>
    public void RunFrame()
    {
        if (HasQuit) return;
        if (Phase != FramePhase.BetweenFrames) throw new InvalidOperationException("A frame is already running.");
        MakeCurrent();
        try
        {
            Phase = FramePhase.Input;
            double clockTime = _clock.Now - _origin;
            if (HoldsGameTime) _heldSeconds += Math.Max(0, clockTime - _lastClockTime);
            _lastClockTime = clockTime;
            Time.BeginFrame(Math.Max(Time.Time, clockTime - _heldSeconds), Math.Max(Time.UnscaledTime, _clock.UnscaledNow - _unscaledOrigin));
            Routines.BeginFrame();
            Input.BeginFrame();
            if (_backend is not null)
            {
                PollBackend(_backend);
            }
            Ui.Route(ActiveScene, Input);

            Phase = FramePhase.Update;
            RunUpdates(ActiveScene);

            Phase = FramePhase.Routines;
            Routines.ResumeWaiting();

            Phase = FramePhase.Tweens;
            Tweens.Advance();

            Phase = FramePhase.Draw;
            Draw();

            Phase = FramePhase.EndOfFrame;
            Routines.ResumeEndOfFrame();

            Phase = FramePhase.Destroy;
            ActiveScene?.ApplyDestroys();
            Routines.Compact();

            Phase = FramePhase.SceneLoad;
            Scenes.ApplyPendingLoad();
            if (Services.Lifetime.QuitRequested || _backend?.CloseRequested == true) Quit();
        }
        finally
        {
            Phase = FramePhase.BetweenFrames;
        }
    }

    /// <summary>
    /// Runs frames until the app quits (or <paramref name="maxSeconds"/> of frame time have
    /// passed). Without a backend to pace frames, waits out each frame to the display's target rate.
    /// </summary>
    public void Run(double? maxSeconds = null)
    {
        while (!HasQuit)
        {
            double frameStart = _clock.Now;
            RunFrame();
            if (maxSeconds is { } limit && Time.Time >= limit)
            {
                Quit();
                break;
            }
            if (_backend is null) WaitForNextFrame(frameStart);
        }
    }

    /// <summary>Delivers the app going to the background (true) or coming back (false) to every active component; repeats are ignored.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        MakeCurrent();
        IsPaused = paused;
        Broadcast(paused ? ComponentHook.ApplicationPause : ComponentHook.ApplicationResume);
    }

    /// <summary>Delivers quitting to every active component once and stops running frames.</summary>
    public void Quit()
    {
        if (_quitDelivered) return;
        _quitDelivered = true;
        MakeCurrent();
        Broadcast(ComponentHook.ApplicationQuit);
        HasQuit = true;
    }

    private void PollBackend(IHostBackend backend)
    {
        try
        {
            backend.PollInput(Input);
            if (backend.IsMinimized != IsPaused) SetPaused(backend.IsMinimized);
        }
        catch (Exception exception)
        {
            Log.Error($"Reading input failed: {exception}");
        }
    }

    private void Draw()
    {
        try
        {
            Services.Sound.Update();
        }
        catch (Exception exception)
        {
            Log.Error($"Feeding the music failed: {exception}");
        }
        if (_backend is null) return;
        try
        {
            _backend.Draw(ActiveScene);
        }
        catch (Exception exception)
        {
            Log.Error($"Drawing failed: {exception}");
        }
    }

    private static void RunUpdates(Scene? scene)
    {
        if (scene is null) return;
        var components = scene.GetUpdateList();
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var component = components[i];
            if (component.HasStarted || !component.IsActiveAndEnabled) continue;
            component.MarkStarted();
            ComponentHooks.Call(component, ComponentHook.Start);
        }
        for (int i = 0; i < count; i++)
        {
            var component = components[i];
            if (component.HasStarted && component.IsActiveAndEnabled) ComponentHooks.Call(component, ComponentHook.Update);
        }
    }

    private void Broadcast(ComponentHook hook)
    {
        var scene = ActiveScene;
        if (scene is null) return;
        var components = scene.GetUpdateList();
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var component = components[i];
            if (component.IsActiveAndEnabled) ComponentHooks.Call(component, hook);
        }
    }

    private void WaitForNextFrame(double frameStart)
    {
        int rate = Services.Display.TargetFrameRate;
        if (rate <= 0) return;
        // The frame lasts 1/rate of the clock's seconds, which a sped-up clock covers in less
        // real time: each frame stays one frame of game time however fast the game runs.
        var remaining = _clock.RealTimeUntil(frameStart + 1.0 / rate);
        if (remaining > TimeSpan.Zero) Thread.Sleep(remaining);
    }
}
