namespace DiceTrail.Client.Match;

public partial class GameRuleManager
{
    /// <summary>The match size: users per side, stored as an int32 and sent as one byte.</summary>
    public enum PLAYVSTYPE
    {
        ONEVSONE_TYPE = 1,
        TWOVSTWO_TYPE = 2,
        THREEVSTHREE_TYPE = 3,
        FOURVSFOUR_TYPE = 4,
    }
}
