/*
 * Scripted board demos and the character gallery are loaded into a headless host and stepped
 * without a window or a server. A scene builder supplies the scene, the host advances its time,
 * and the tests read the state of the driver, the pieces or the popup between steps. Every test
 * ends by checking that the host captured no unexpected log entry, so an error logged while
 * playing fails it even when the final state is right.
 */
using DiceTrail.App.Demo;
using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Hosting;

namespace DiceTrail.App.Tests.Demo;

public sealed class BoardDemoTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("dicetrail-demo-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Built from the script list itself, so a demo added to BoardDemoScript.All is tested without
    /// a change here. Names are passed as the case data and looked up again in the test.
    /// </summary>
    public static TheoryData<string> Demos => new(BoardDemoScript.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Demos))]
    public void EveryDemo_PlaysItsStepsToTheEnd_WithoutAnError(string name)
    {
        var host = HeadlessHost.ForTests(_data);
        host.LoadScene(name, new BoardDemoSceneBuilder(BoardDemoScript.All.Single(s => s.Name == name)).Build);
        var driver = host.ActiveScene!.Find("BoardDemo")!.GetComponent<BoardDemoDriver>()!;
        var steps = driver.Script.Steps.Count;

        // The 60 seconds are a limit, not a duration: the run stops as soon as the last step is
        // counted, and the message tells how far a stuck demo came.
        Assert.True(host.RunUntilSeconds(() => driver.StepsPlayed == steps, 60), $"{driver.StepsPlayed} of {steps} steps played");
        Assert.Empty(host.LogCapture!.Unexpected);
    }

    [Fact]
    public void ThePopupDemo_ShowsTheMatchExitPopupOverTheBoard()
    {
        var host = HeadlessHost.ForTests(_data);
        host.LoadScene(BoardDemoScript.ExitPopup.Name, new BoardDemoSceneBuilder(BoardDemoScript.ExitPopup).Build);
        var popup = host.ActiveScene!.Find(BoardDemoScript.ExitPopup.Popup!)!;
        // Checked before the host is stepped, to show that the popup is opened by the running demo
        // and is not simply active from the load.
        Assert.False(popup.ActiveSelf);
        host.StepSeconds(0.5);
        Assert.True(popup.ActiveSelf);
        Assert.Empty(host.LogCapture!.Unexpected);
    }

    [Fact]
    public void CharacterGallery_ShowsTheTwentyOneCharacters_InTheTeamColours()
    {
        var host = HeadlessHost.ForTests(_data);
        var scene = host.LoadScene(CharacterGallerySceneBuilder.GalleryName, new CharacterGallerySceneBuilder().Build);
        host.Step();

        var pieces = new List<Actor>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(pieces);
        // The comparison is ordered: the names must run from Character01 to Character21 in the
        // order the pieces are found.
        Assert.Equal(Enumerable.Range(1, 21).Select(c => $"Character{c:00}"), pieces.Select(p => p.GameObject.Name));
        // Distinct keeps the order of first appearance, so colour 1 must turn up before 2, and 2
        // before 3.
        Assert.Equal([1, 2, 3], pieces.Select(p => p.m_iTeamColor).Distinct());
        Assert.Empty(host.LogCapture!.Unexpected);
    }

    [Fact]
    public void FullDemo_CapturesTheStack_FinishesRedsPiece_AndRepeatsTheTeamSetUp()
    {
        var host = HeadlessHost.ForTests(_data);
        host.LoadScene("board", new BoardDemoSceneBuilder(BoardDemoScript.Full).Build);
        var scene = host.ActiveScene!;
        var driver = scene.Find("BoardDemo")!.GetComponent<BoardDemoDriver>()!;
        var controller = scene.Find(GameRuleManager.ObjectName)!.GetComponent<GameRuleManager>()!;

        // The positions below hold at this point of the script, so they are read after exactly
        // three steps, before later moves change them.
        Assert.True(host.RunUntilSeconds(() => driver.StepsPlayed == 3, 60));
        Assert.Equal(1000, controller.GetActor(3, 1)!.m_currentBoardIdx);
        Assert.Equal(1000, controller.GetActor(3, 2)!.m_currentBoardIdx);
        Assert.Equal(3002, controller.GetActor(2, 1)!.m_currentBoardIdx);

        Assert.True(host.RunUntilSeconds(() => driver.StepsPlayed == driver.Script.Steps.Count, 60));
        var finished = controller.GetActor(1, 2)!;
        // A finished piece is told by its flag; its board index is 1, while the other piece
        // checked stays on the board at 2007.
        Assert.True(finished.m_bGameClear);
        Assert.Equal(1, finished.m_currentBoardIdx);
        Assert.Equal(2007, controller.GetActor(1, 1)!.m_currentBoardIdx);

        // The second round starts after the last step, so the wait comes last; each team must then
        // have its full number of pieces again.
        Assert.True(host.RunUntilSeconds(() => driver.Rounds == 2, 10));
        Assert.All(controller.m_dicTeamListInfos.Values, pieces => Assert.Equal(TeamSet.PieceCount, pieces.Count));
        Assert.Empty(host.LogCapture!.Unexpected);
    }
}
