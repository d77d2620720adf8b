namespace DiceTrail.Protocol.Board;

/// <summary>
/// Well-known cell indices and position values shared by client and server.
/// </summary>
public static class BoardIndex
{
    /// <summary>No cell, no user, no piece.</summary>
    public const int None = -1;

    /// <summary>The start cell; pieces at home and pieces sent back by a capture hold it.</summary>
    public const int Start = 1000;

    /// <summary>The goal cell, where finished pieces are put.</summary>
    public const int Goal = 10000;

    /// <summary>The position value the server reports for pieces that have finished.</summary>
    public const int Finished = 1;

    /// <summary>The start cell reached exactly at the end of route 1.</summary>
    public const int ExactStartRoute1 = 1024;

    /// <summary>The start cell reached exactly at the end of route 2.</summary>
    public const int ExactStartRoute2 = 2014;

    /// <summary>The start cell reached exactly at the end of route 3.</summary>
    public const int ExactStartRoute3 = 3008;

    /// <summary>Whether the index stands for the start cell reached exactly at the end of a route.</summary>
    public static bool IsExactStart(int index) =>
        index is ExactStartRoute1 or ExactStartRoute2 or ExactStartRoute3;

    /// <summary>The route an index belongs to: its thousands digit (1, 2 or 3; 10 for the goal).</summary>
    public static int RouteOf(int index) => index / 1000;

    /// <summary>The last cell index of a route (1023, 2013 or 3007), or <see cref="None"/> for no route.</summary>
    public static int LastOfRoute(int route) => route switch
    {
        1 => 1023,
        2 => 2013,
        3 => 3007,
        _ => None,
    };
}
