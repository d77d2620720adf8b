using System.Collections;
using System.Numerics;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Board;

/// <summary>
/// Turns a released touch on a marked tile into a piece choice for the match controller on the
/// same object, and chooses automatically (1000) after five seconds without one.
/// </summary>
public sealed class ActorSelector : Component
{
    /// <summary>Seconds the player has to choose before the automatic choice.</summary>
    public const double ChoiceSeconds = 5.0;

    private const string TimerName = "TimerNext";

    public int LayerActor;
    public int LayerBoard;
    public int iActorMask;
    public int iBoardMask;

    /// <summary>The mask used for ray casts (the board's tiles).</summary>
    public int iMask;

    /// <summary>Touches are being turned into choices.</summary>
    public bool CastRays = true;

    /// <summary>A choice is awaited: touches count and the five-second timer runs.</summary>
    public bool IsChoosing => CastRays && IsRoutineRunning(TimerName);

    /// <summary>Starts choosing: touches count and the five-second timer runs.</summary>
    public void OnRay()
    {
        CastRays = true;
        ChoiceStartedAt = Time.Time;
        StartRoutine(TimerName, TimerNext());
    }

    /// <summary>When the current choice's five seconds began (frame time), for the turn clock.</summary>
    public double ChoiceStartedAt { get; private set; }

    /// <summary>Stops choosing: every timer stops and touches are ignored.</summary>
    public void OffRay()
    {
        StopRoutine(TimerName);
        CastRays = false;
    }

    protected override void OnStart()
    {
        LayerActor = Layers.NameToLayer("Actor");
        LayerBoard = Layers.NameToLayer("Board");
        iActorMask = 1 << LayerActor;
        iBoardMask = 1 << LayerBoard;
        iMask = iBoardMask;
    }

    protected override void OnUpdate()
    {
        if (!CastRays || !ReleasedThisFrame(Input, out var point)) return;
        var scene = Scene;
        if (scene is null || !scene.RaycastFromScreen(point, iMask, out var hit)) return;
        if (hit.GameObject.Layer != LayerBoard) return;
        // Any released touch on a tile cancels the automatic choice, marked or not.
        StopRoutine(TimerName);
        var unit = hit.GameObject.FindChild("BoardUnit")?.GetComponent<BoardUnit>();
        if (unit is null) return;
        int piece = unit.GetNextBoardOwnedID();
        if (piece == -1) return;
        GetComponent<GameRuleManager>()?.ActorSelectEnd(piece);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        StopRoutine(TimerName);
        CastRays = false;
    }

    private IEnumerator TimerNext()
    {
        yield return Wait.Seconds(ChoiceSeconds);
        GetComponent<GameRuleManager>()?.ActorSelectEnd(GameRuleManager.AutomaticChoice);
    }

    private static bool ReleasedThisFrame(InputState input, out Vector2 point)
    {
        if (input.TouchCount > 0)
        {
            var first = input.Touches[0];
            point = first.Position;
            return first.Phase == TouchPhase.Ended;
        }
        point = input.PointerPosition;
        return input.PointerReleased;
    }
}
