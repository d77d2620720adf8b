namespace DiceTrail.App.Demo;

/// <summary>One turn of the board demo: a user rolls a value and moves one piece (with the pieces stacked on its cell).</summary>
/// <param name="User">The roller's user id (1 red, 2 green, 3 blue).</param>
/// <param name="Piece">The piece number moved (1-4).</param>
/// <param name="Dice">The rolled value.</param>
/// <param name="ShowRoll">Whether the dice roll and the destination markers are shown before the move.</param>
public sealed record BoardDemoStep(int User, int Piece, int Dice, bool ShowRoll = true);
