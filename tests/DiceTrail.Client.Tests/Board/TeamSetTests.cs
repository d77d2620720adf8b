/*
 * Exercises how a team's board corner is set up, by adding users to a match scene and reading back
 * the `TeamSet`, its pieces and the tiles' material names. The scene is held in a field, and
 * because xUnit builds a new instance of the class for each test, each test gets its own scene,
 * disposed afterwards. A test takes the team, calls `AddUser` to run the first set-up, then
 * repeats the set-up, moves a piece or checks the result.
 */
using DiceTrail.Client.Board;
using DiceTrail.Client.Tests.Scenes;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Tests.Board;

public sealed class TeamSetTests : IDisposable
{
    private readonly MatchScene _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void FirstSetUp_CreatesFourNumberedPiecesFromTheCharactersTemplate_OnTheHomeTiles_InTheTeamColour()
    {
        var set = _match.Team(1);
        var pieces = _match.AddUser(1, 2, 3);

        Assert.Equal(2, set.m_iTeamID);
        Assert.Equal([1, 2, 3, 4], pieces.Select(p => p.m_Index));
        Assert.All(pieces, p =>
        {
            Assert.Equal("Character03", p.GameObject.Name);
            Assert.Equal(2, p.m_iTeamIDX);
            Assert.Equal((int)Team_COLOR.COLOR_GREEN, p.m_iTeamColor);
            Assert.Equal(1000, p.m_currentBoardIdx);
            // Piece indices run from 1 to 4 and the positions array from 0, so piece 1 is compared
            // with position 0 and piece 4 with position 3.
            VectorAssert.Near(set.m_goBoardPositions[p.m_Index - 1].Transform.Position, p.Transform.Position);
        });
        Assert.All(HomeTiles(set), m => Assert.Equal(BoardUnit.GreenMaterialName, m));
    }

    [Fact]
    public void RepeatedSetUp_KeepsTheOwner_ReplacesThePieces_AndAColourThatIsNoTeamLeavesTheTiles()
    {
        var set = _match.Team(1);
        var first = _match.AddUser(1, 2, 3);

        // The owner stays 2 from the first set-up, while the character and the pieces' colour do
        // follow this second call.
        set.SetTeamInit(5, 1, 5);
        _match.Host.Step();

        Assert.Equal(2, set.m_iTeamID);
        var pieces = _match.Pieces(2);
        Assert.Equal([1, 2, 3, 4], pieces.Select(p => p.m_Index));
        Assert.All(pieces, p =>
        {
            Assert.Equal("Character01", p.GameObject.Name);
            Assert.Equal(2, p.m_iTeamIDX);
            Assert.Equal(5, p.m_iTeamColor);
        });
        Assert.All(first, p => Assert.True(p.GameObject.IsDestroyed));
        Assert.False(_match.Controller.m_dicTeamListInfos.ContainsKey(5));
        // Colour 5 has no tile material to switch to, so the green from the first set-up is still
        // there although the pieces now carry 5.
        Assert.All(HomeTiles(set), m => Assert.Equal(BoardUnit.GreenMaterialName, m));
    }

    [Fact]
    public void APieceSentHome_StandsWhereItWasCreated()
    {
        var set = _match.Team(2);
        var piece = _match.AddUser(2, 3, 20)[2];
        // Position and facing are read before the move, as the reset has to bring back exactly
        // these.
        var created = piece.Transform.Position;
        var facing = piece.Transform.Rotation;

        piece.SetActorToBoardPosition(1015);
        piece.ResetActor();

        VectorAssert.Near(created, piece.Transform.Position);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6 degrees of difference.
        Assert.True(System.Numerics.Quaternion.Dot(facing, piece.Transform.Rotation) > 0.9999f);
        Assert.Equal(_match.Scene.Find("TeamPos2/Team2"), piece.GameObject.Parent);
        Assert.Same(set.GameObject, piece.GameObject.Parent);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(22)]
    public void ACharacterWithoutAFigure_FromTheServer_GetsCharacterOnesPieces_WithAWarning(int character)
    {
        _match.Log.Expect(Engine.Logging.LogLevel.Warning, "has no figure");
        var pieces = _match.AddUser(0, 1, character);

        Assert.Equal(4, pieces.Count);
        Assert.All(pieces, p => Assert.Equal("Character01", p.GameObject.Name));
        Assert.Single(_match.Log.Find(Engine.Logging.LogLevel.Warning, $"character {character}, which has no figure"));
    }

    private static IEnumerable<string> HomeTiles(TeamSet set) =>
        set.m_goBoardPositions.Select(t => t.FindChild("BoardUnit")!.GetComponent<BoardUnit>()!.TileMaterial!.Name);
}
