using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Storage;

namespace DiceTrail.Server.Lobby;

/// <summary>An account as the login answer tells it to its client.</summary>
public static class AccountMessages
{
    /// <summary>The accepted login: this login's entry key (the int64 the client sends back to enter its
    /// seat, not the account's id), the balance clamped to the int32 the message carries, and the price
    /// of a character box, so the client can show it before a purchase.</summary>
    public static LoginAnswer LoginAccepted(Account account, long entryKey, int boxPrice) =>
        new(LoginResult.Accepted, entryKey, account.Nickname, WireGold.From(account.Gold), WireGold.From(boxPrice), account.Wins, account.Losses,
            account.Items.Select(item => new ItemRecord(item.DbId, item.ItemId, item.Level)).ToArray());
}
