namespace DiceTrail.Client.UI;

/// <summary>Called once when a roll's animation has ended, with the dice value.</summary>
public delegate void DICE_ROLLEND(int iDiceNum);
