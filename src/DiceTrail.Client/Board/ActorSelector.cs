using System.Collections;
using System.Numerics;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Physics;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Board;

/// <summary>
/// Turns a released touch on a marked tile, or on one of the local player's own movable pieces,
/// into a piece choice for the match controller on the same object, and chooses automatically
/// (1000) after five seconds without one. A touch that chooses nothing leaves the markers and the
/// countdown as they are, so the player is never left without a way on.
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

    /// <summary>The mask used for ray casts: the board's tiles and the pieces standing on them.</summary>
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
        // Pieces join the cast: a piece stands in front of its tile, and the prompt asks for a piece.
        iMask = iBoardMask | iActorMask;
    }

    protected override void OnUpdate()
    {
        if (!CastRays || !ReleasedThisFrame(Input, out var point)) return;
        var scene = Scene;
        if (scene is null || !scene.RaycastFromScreen(point, iMask, out var hit)) return;
        int piece = hit.GameObject.Layer == LayerBoard ? MarkedPiece(hit.GameObject)
            : hit.GameObject.Layer == LayerActor ? MovablePiece(hit.GameObject)
            : -1;
        if (piece == -1) return;
        GetComponent<GameRuleManager>()?.ActorSelectEnd(piece);
    }

    // The piece number a tile's destination marker stands for, or -1 for an unmarked tile.
    private static int MarkedPiece(GameObject tile) =>
        tile.FindChild("BoardUnit")?.GetComponent<BoardUnit>()?.GetNextBoardOwnedID() ?? -1;

    // A piece of the player whose roll is being chosen for that the roll can move: not finished,
    // and its touch target on (the match controller turns on only the roller's own pieces, and only
    // on the local player's roll). -1 for anything else.
    private int MovablePiece(GameObject hit)
    {
        var actor = hit.GetComponent<Actor>();
        var match = GetComponent<GameRuleManager>();
        if (actor is null || match is null || actor.m_bGameClear || actor.m_iTeamIDX != match.m_iCurrentPlayUserID) return -1;
        return hit.GetComponent<BoxCollider>() is { Enabled: true } ? actor.m_Index : -1;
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
