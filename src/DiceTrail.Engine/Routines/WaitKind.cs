namespace DiceTrail.Engine.Routines;

/// <summary>What a suspended routine is waiting for.</summary>
internal enum WaitKind
{
    NextFrame,
    Seconds,
    UnscaledSeconds,
    Until,
    EndOfFrame,
    Routine,
}
