namespace DiceTrail.Client.Match;

/// <summary>The gate that keeps dice values and moves strictly alternating.</summary>
public enum DiceMoveOrderState
{
    /// <summary>The next dice value may be started.</summary>
    DICE = 0,

    /// <summary>The next move notice may be applied.</summary>
    MOVE = 1,

    /// <summary>Neither: a re-entry snapshot is being applied.</summary>
    NONE = 2,
}
