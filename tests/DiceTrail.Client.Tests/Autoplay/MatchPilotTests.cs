/*
 * Checks the pilot that plays inside one match by calling its step by hand, once a frame, against
 * a scripted match. The pilot reads the match and the rig's clock, and its presses are judged by
 * the requests that reach the scripted server. A step returns null while the match can go on, and
 * otherwise the reason why it cannot.
 */
using DiceTrail.Client.Autoplay;
using DiceTrail.Client.Board;
using DiceTrail.Client.Tests.Match;
using DiceTrail.Protocol.Board;
using DiceTrail.Protocol.Ids;
using static DiceTrail.Client.Tests.Match.ScriptedMatchRig;

namespace DiceTrail.Client.Tests.Autoplay;

public sealed class MatchPilotTests : IDisposable
{
    private readonly ScriptedMatchRig _rig = new();
    /// <summary>
    /// The fixed seed makes the pilot's random picks the same in each run.
    /// </summary>
    private readonly MatchPilot _pilot = new(new Random(7));

    public void Dispose() => _rig.Dispose();

    private string? Look() => _pilot.Step(_rig.Match, _rig.Now, _rig.Host.Log);

    /// <summary>Looks every frame for that long.</summary>
    private void LookFor(double seconds)
    {
        double until = _rig.Now + seconds;
        while (_rig.Now < until)
        {
            // Looking comes before stepping, so the pilot sees each frame once; a reason returned
            // in any of them fails the test at once.
            Assert.Null(Look());
            _rig.Host.Step();
        }
    }

    [Fact]
    public void TheHostsStartButton_IsPressedAfterAMomentsThought_NotBefore()
    {
        _rig.RunUntil(() => _rig.Match.m_goHostGameStartBTN!.ActiveSelf, "the start button");

        // The looks stop 0.1 s short of the thinking time, and the next 0.2 s carry them 0.1 s
        // past it.
        LookFor(MatchPilot.ThinkSeconds - 0.1);
        Assert.Empty(_rig.Requests(TCP_ID.NG_GAMESTART_REQ));
        LookFor(0.2);
        _rig.RunUntil(() => _rig.Requests(TCP_ID.NG_GAMESTART_REQ).Count == 1, "the start request");
        Assert.True(_rig.Sink.Contains(Engine.Logging.LogLevel.Info, "Autoplay: moment host's start button"));
    }

    [Fact]
    public void AnAwaitedChoice_TakesAnUnfinishedPiece_NeverAFinishedOne()
    {
        // Pieces 1 to 3 are home, which leaves piece 4 as the single valid pick.
        for (int piece = 1; piece <= 3; piece++) _rig.Place(Me, piece, BoardIndex.Finished);
        _rig.Place(Me, 4, 1004);
        _rig.RollAs(2);

        LookFor(MatchPilot.ThinkSeconds + 0.1);
        _rig.RunUntil(() => _rig.Requests(TCP_ID.DG_DICE_MOVE_REQ).Count == 1, "the move request");

        // Piece 4 stands on 1004 and the roll is 2, so the request must name 1004 + 2 = 1006.
        Assert.Equal((DiceTrail.Protocol.Messages.PieceBits.Of(4), (byte)2, 1006), _rig.LastMoveRequest());
        Assert.False(_rig.Match.GetComponent<ActorSelector>()!.IsChoosing);
    }

    [Fact]
    public void AnErrorPopup_MeansTheMatchCannotGoOn()
    {
        Assert.Null(Look());
        _rig.Match.m_goLogErrorPopup!.SetActive(true);

        Assert.Contains("error popup", Look());
    }
}
