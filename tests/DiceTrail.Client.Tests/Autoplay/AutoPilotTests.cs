using DiceTrail.Client.Autoplay;
using DiceTrail.Client.Tests.Lobby;
using DiceTrail.Client.Tests.Match;
using DiceTrail.Engine.Logging;
using static DiceTrail.Client.Tests.Match.ScriptedMatchRig;

namespace DiceTrail.Client.Tests.Autoplay;

[Collection(ProcessWideState.Name)]
public sealed class AutoPilotTests
{
    [Fact]
    public void AMatchPlayedToItsEnd_CountsOnceTheLobbyShowsAgain_AndEndsTheRunAtItsNumber()
    {
        using var rig = new ScriptedMatchRig(realLobby: true);
        rig.Server.Answer = LobbyServer.DefaultAnswer;
        var pilot = AutoPilot.Install(rig.Host.ActiveScene!, matchesToPlay: 1);
        rig.Match.m_bClientEndGame_Move = true;

        rig.Send(MatchPackets.GameEnd(Rival, 1000));
        rig.RunUntil(() => pilot.Finished, "the end of the run");

        Assert.Null(pilot.Failure);
        Assert.Equal(1, pilot.MatchesEnded);
        Assert.True(rig.Host.Services.Lifetime.QuitRequested);
    }

    [Fact]
    public void AMatchLeftForTheLobbyBeforeItsEnd_EndsTheRunWithThatReason()
    {
        using var rig = new ScriptedMatchRig(realLobby: true);
        rig.Sink.Expect(LogLevel.Error, "Autoplay cannot go on");
        var pilot = AutoPilot.Install(rig.Host.ActiveScene!, matchesToPlay: 3);
        rig.Host.StepSeconds(1);

        rig.Match.BTN_GoToLobby();
        rig.RunUntil(() => pilot.Finished, "the end of the run");

        Assert.Equal("the match was left for the lobby before its end", pilot.Failure);
        Assert.True(rig.Host.Services.Lifetime.QuitRequested);
    }

    [Fact]
    public void AMatchInWhichNothingChanges_EndsTheRunAfterItsBound()
    {
        using var rig = new ScriptedMatchRig();
        rig.Sink.Expect(LogLevel.Error, "Autoplay cannot go on: nothing has changed");
        var pilot = AutoPilot.Install(rig.Host.ActiveScene!, matchesToPlay: 1);

        rig.Host.StepSeconds(AutoPilot.StallSeconds - 1);
        Assert.False(pilot.Finished);
        rig.Host.StepSeconds(2);

        Assert.StartsWith("nothing has changed for 90 s", pilot.Failure);
    }
}
