namespace DiceTrail.Client.Board;

/// <summary>A team's colour; a user's team colour is the user id, so user 1 is red, 2 green, 3 blue.</summary>
public enum Team_COLOR
{
    COLOR_NONE = 0,
    COLOR_RED = 1,
    COLOR_GREEN = 2,
    COLOR_BLUE = 3,
}
