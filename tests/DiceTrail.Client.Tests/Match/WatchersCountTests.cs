/*
 * Sends watcher counts through the in-test server and follows them to the label: the match takes
 * the notice in a frame, keeps the number in Watchers and shows or hides the label by it.
 */
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Tests.Match;

/// <summary>The players see how many watch their match, beside Leave, once somebody does.</summary>
public sealed class WatchersCountTests : IDisposable
{
    private readonly ScriptedMatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_count_shows_while_somebody_watches_and_goes_when_nobody_does()
    {
        var label = _rig.Match.m_lblWatchers!;
        Assert.False(label.GameObject.ActiveSelf);

        _rig.Send(MessageFrames.ToPacket(new WatchersNotice(3)));
        // The notice crosses a real socket, so the test waits for the kept value before it reads
        // the label.
        _rig.RunUntil(() => _rig.Match.Watchers == 3, "the count");
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal("3 watching", label.Text);

        _rig.Send(MessageFrames.ToPacket(new WatchersNotice(0)));
        _rig.RunUntil(() => _rig.Match.Watchers == 0, "no watcher");
        Assert.False(label.GameObject.ActiveSelf);
    }
}
