namespace DiceTrail.Client.Board;

/// <summary>Called once when a piece's move has ended.</summary>
public delegate void TurnEnd();
