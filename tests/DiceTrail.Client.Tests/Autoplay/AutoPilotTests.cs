/*
 * Drives the autoplay pilot through whole runs on a scripted match rig and checks how a run
 * closes: at its number of matches, after too many setbacks in a row, or when a match stands
 * still. A test scripts the server, installs the pilot on the active scene and steps frames until
 * it has finished, then reads the outcome from the pilot. The runs that return to the lobby need
 * the rig's real lobby; the stalled match does without it.
 */
using DiceTrail.Client.Autoplay;
using DiceTrail.Client.Tests.Lobby;
using DiceTrail.Client.Tests.Match;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol.Ids;
using static DiceTrail.Client.Tests.Match.ScriptedMatchRig;

namespace DiceTrail.Client.Tests.Autoplay;

public sealed class AutoPilotTests
{
    [Fact]
    public void AMatchPlayedToItsEnd_CountsOnceTheLobbyShowsAgain_AndEndsTheRunAtItsNumber()
    {
        using var rig = new ScriptedMatchRig(realLobby: true);
        rig.Server.Answer = LobbyServer.DefaultAnswer;
        // With one match to play, the first match that ends also completes the run.
        var pilot = AutoPilot.Install(rig.Host.ActiveScene!, matchesToPlay: 1);
        rig.Match.m_bClientEndGame_Move = true;

        rig.Send(MatchPackets.GameEnd(Rival, 1000));
        rig.RunUntil(() => pilot.Finished, "the end of the run");

        // A run that gives up also finishes and asks to quit, so the null failure is what tells a
        // completed run from an abandoned one.
        Assert.Null(pilot.Failure);
        Assert.Equal(1, pilot.MatchesEnded);
        Assert.True(rig.Host.Services.Lifetime.QuitRequested);
    }

    [Fact]
    public void AMatchLeftBeforeItsEnd_AndSearchesThatComeToNothing_AreTriedAgain_UntilTooManyInARowEndTheRun()
    {
        // The lobby server logs in, but names a game server that cannot be reached: each search comes to nothing.
        using var rig = new ScriptedMatchRig(realLobby: true);
        // Nothing can be reached at port 0, so the search itself is answered and the failure comes
        // at the connection to the game server.
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.NG_SEARCHGAME_REQ ? [Packets.SearchAck("127.0.0.1", 0)] : LobbyServer.DefaultAnswer(r);
        rig.Sink.Expect(LogLevel.Error, "Autoplay cannot go on").Expect(LogLevel.Warning, "NetManager Connect Exception");
        var pilot = AutoPilot.Install(rig.Host.ActiveScene!, matchesToPlay: 3);
        rig.Host.StepSeconds(1);

        rig.Match.BTN_GoToLobby();
        rig.RunUntil(() => rig.Requests(TCP_ID.NG_SEARCHGAME_REQ).Count == 1, "a search after the match left before its end");
        Assert.False(pilot.Finished);
        Assert.Equal(0, pilot.MatchesEnded);
        Assert.True(rig.Sink.Contains(LogLevel.Info, "Autoplay: the match was left for the lobby before its end; searching again."));

        rig.RunUntil(() => pilot.Finished, "the end of the run", seconds: 120);

        // The match left, then three searches: the third that came to nothing is one setback too many.
        Assert.Equal(Setbacks.TriedAgainInARow, rig.Requests(TCP_ID.NG_SEARCHGAME_REQ).Count);
        // The match that was left counts as a setback too, so three failed searches give 3 + 1 = 4
        // in the message.
        Assert.Equal($"{Setbacks.TriedAgainInARow + 1} setbacks in a row, the last: the search came to nothing: The game server could not be reached. Any bet taken comes back to you.", pilot.Failure);
        Assert.Equal(0, pilot.MatchesEnded);
        Assert.True(rig.Host.Services.Lifetime.QuitRequested);
    }

    [Fact]
    public void AMatchInWhichNothingChanges_EndsTheRunAfterItsBound()
    {
        using var rig = new ScriptedMatchRig();
        rig.Sink.Expect(LogLevel.Error, "Autoplay cannot go on: nothing has changed");
        var pilot = AutoPilot.Install(rig.Host.ActiveScene!, matchesToPlay: 1);

        // The two waits bracket the bound: with 90 seconds the pilot is still running at 89 and
        // has given up by 91.
        rig.Host.StepSeconds(AutoPilot.StallSeconds - 1);
        Assert.False(pilot.Finished);
        rig.Host.StepSeconds(2);

        Assert.StartsWith("nothing has changed for 90 s", pilot.Failure);
    }
}
