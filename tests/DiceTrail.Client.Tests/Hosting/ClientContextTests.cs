/*
 * Checks that static names such as GameRuleManager.m_iMyUserID are views on the context of the
 * current host. Two headless clients live side by side; whichever ran work last is current, and
 * static reads and writes go to its context. Work in a flow without a host gets values of its own.
 * The order of calls matters, as each step on a host switches the target.
 */
using DiceTrail.Client.Hosting;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.MatchHarness;

namespace DiceTrail.Client.Tests.Hosting;

/// <summary>The shared names reach the values of the current host, and only its.</summary>
public sealed class ClientContextTests : IDisposable
{
    private readonly HeadlessClient _one = new();
    private readonly HeadlessClient _two = new();

    public void Dispose()
    {
        _one.Dispose();
        _two.Dispose();
    }

    [Fact]
    public void Each_host_has_one_context_and_the_shared_names_write_to_the_one_whose_work_ran_last()
    {
        Assert.Same(_one.Context, ClientContext.Of(_one.Host));
        Assert.NotSame(_one.Context, _two.Context);

        _one.Host.MakeCurrent();
        GameRuleManager.m_iMyUserID = 1;
        UserCommonData.m_bLoginSueccss = true;
        TitleScene.m_strLoginToken = "one";
        Helper.bLogShow = true;
        // Building an empty scene serves just to make the second host current, without calling
        // MakeCurrent.
        _two.Host.BuildScene(_ => { });
        GameRuleManager.m_iMyUserID = 2;

        Assert.Equal((1, true, "one", true), (_one.Context.Shared.m_iMyUserID, _one.Context.Lobby.m_bLoginSueccss, _one.Context.Lobby.m_strLoginToken, _one.Context.LogShow));
        // The second client still holds its defaults except for the user ID written after the
        // switch.
        Assert.Equal((2, false, "", false), (_two.Context.Shared.m_iMyUserID, _two.Context.Lobby.m_bLoginSueccss, _two.Context.Lobby.m_strLoginToken, _two.Context.LogShow));
        Assert.Same(_two.Context.Net, NetManager.instance);
        // Stepping the first host makes it current again, so the same static name now reads 1
        // instead of 2.
        _one.Host.Step();
        Assert.Equal(1, GameRuleManager.m_iMyUserID);
        GameRuleManager.ResetGlobalStatic();
        // The reset returns the current host's ID to -1 and leaves the other's 2 alone.
        Assert.Equal((-1, 2), (_one.Context.Shared.m_iMyUserID, _two.Context.Shared.m_iMyUserID));
    }

    [Fact]
    public async Task Flows_that_no_host_has_touched_share_nothing_either()
    {
        await Unhosted(() => GameRuleManager.m_iAuthKey = 4321);
        int seen = 0;
        await Unhosted(() => seen = GameRuleManager.m_iAuthKey);

        // The second flow reads the unset value -1, not the 4321 written by the first.
        Assert.Equal(-1, seen);
    }

    // Runs on the pool in a flow of its own, which no host has touched.
    private static Task Unhosted(Action action)
    {
        // Task.Run would otherwise carry the test's execution context into the task, and both
        // actions could share it. The task is returned without an await inside the block, because
        // the suppression must be undone on the thread that began it.
        using (ExecutionContext.SuppressFlow())
        {
            return Task.Run(action);
        }
    }
}
