namespace DiceTrail.Client.Match;

/// <summary>One roster entry of the match: what the room says about a user.</summary>
public sealed class UserInfo
{
    /// <summary>The nickname shown on the user's HUD panel.</summary>
    public string UserName = "";

    /// <summary>The character index; chooses the figures of the user's pieces.</summary>
    public int Charidx;

    /// <summary>The gold the user staked on the match; kept, not shown by the match.</summary>
    public int BetMoney;
}
