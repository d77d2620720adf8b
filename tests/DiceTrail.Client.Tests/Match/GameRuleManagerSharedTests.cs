/*
 * Checks the values that outlive a single scene: the user, the match address, the room key and the
 * match size. GameRuleManager's static names read and write the values of the client whose host is
 * running, so the tests that use a client create it first and can compare both views. They cover
 * the reset after a match, the defaults of a new client, the round trip of a match entry and the
 * numbers of the match sizes.
 */
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.MatchHarness;

namespace DiceTrail.Client.Tests.Match;

public class GameRuleManagerSharedTests
{
    [Fact]
    public void Reset_puts_back_the_per_match_values_and_keeps_the_match_address_key_and_size()
    {
        using var client = new HeadlessClient();
        // Every value set here differs from its default, so one that the reset forgot, or cleared
        // by mistake, shows up below.
        GameRuleManager.m_iMyUserID = 2;
        GameRuleManager.m_strMyNickName = "player";
        GameRuleManager.m_iAuthKey = 1234;
        GameRuleManager.m_strIP = "10.0.0.5";
        GameRuleManager.m_iPort = 7001;
        GameRuleManager.m_siSelectCharacterIndex = 9;
        GameRuleManager.m_slMyUserDBID = 88;
        GameRuleManager.m_TYPE_PLAYTYPE = GameRuleManager.PLAYVSTYPE.THREEVSTHREE_TYPE;
        GameRuleManager.m_iHostUserID = 1;
        GameRuleManager.m_MovingIng = true;
        TitleScene.m_strLoginToken = "device";

        // Also clears the login token, which is kept with the title scene and not with the match
        // values.
        GameRuleManager.ResetGlobalStatic();

        Assert.Equal(
            (-1, "Unknown", -1, -1L, -1, false, ""),
            (GameRuleManager.m_iMyUserID, GameRuleManager.m_strMyNickName, GameRuleManager.m_siSelectCharacterIndex,
                GameRuleManager.m_slMyUserDBID, GameRuleManager.m_iHostUserID, GameRuleManager.m_MovingIng, TitleScene.m_strLoginToken));
        // These four must survive, the match size included: a new client would have ONEVSONE_TYPE
        // here.
        Assert.Equal(
            (1234, "10.0.0.5", (ushort)7001, GameRuleManager.PLAYVSTYPE.THREEVSTHREE_TYPE),
            (GameRuleManager.m_iAuthKey, GameRuleManager.m_strIP, GameRuleManager.m_iPort, GameRuleManager.m_TYPE_PLAYTYPE));
        // The names reach the values of the host whose work is running.
        Assert.Equal((1234, "10.0.0.5"), (client.Context.Shared.m_iAuthKey, client.Context.Shared.m_strIP));
    }

    [Fact]
    public void Before_any_login_the_values_are_those_of_a_fresh_client()
    {
        using var client = new HeadlessClient();
        var shared = client.Context.Shared;
        // The room key, address and port have defaults too, though the reset leaves them alone.
        Assert.Equal(
            (-1, -1, -1, -1L, "Unknown", -1, "", (ushort)0, GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE, false),
            (shared.m_iMyUserID, shared.m_iHostUserID, shared.m_siSelectCharacterIndex, shared.m_slMyUserDBID, shared.m_strMyNickName,
                shared.m_iAuthKey, shared.m_strIP, shared.m_iPort, shared.m_TYPE_PLAYTYPE, shared.m_MovingIng));
        Assert.Equal(("", false), (client.Context.Lobby.m_strLoginToken, client.Context.Lobby.m_bLoginSueccss));
    }

    [Fact]
    public void An_entry_carries_every_value_the_match_takes_and_back()
    {
        // The fields hold values that are not the defaults, so one lost on either way makes the
        // entries unequal; the nickname also takes text outside ASCII through.
        var entry = new MatchEntry(2, 77, "10.0.0.9", 7002, GameRuleManager.PLAYVSTYPE.TWOVSTWO_TYPE, "닉네임", 12, 1);
        var shared = new SharedUserValues();
        shared.Enter(entry);
        Assert.Equal(entry, shared.ToEntry());
    }

    /// <summary>
    /// The size is cast to a byte for sending, so renumbering or reordering the enum would change
    /// what the server reads.
    /// </summary>
    [Theory]
    [InlineData(GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE, 1)]
    [InlineData(GameRuleManager.PLAYVSTYPE.TWOVSTWO_TYPE, 2)]
    [InlineData(GameRuleManager.PLAYVSTYPE.THREEVSTHREE_TYPE, 3)]
    [InlineData(GameRuleManager.PLAYVSTYPE.FOURVSFOUR_TYPE, 4)]
    public void Match_sizes_are_sent_as_their_numbers(GameRuleManager.PLAYVSTYPE size, byte wire) => Assert.Equal(wire, (byte)size);
}
