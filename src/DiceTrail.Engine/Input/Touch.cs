using System.Numerics;

namespace DiceTrail.Engine.Input;

/// <summary>One finger on the screen this frame: its id, position (1280 x 720 space, y down) and phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
