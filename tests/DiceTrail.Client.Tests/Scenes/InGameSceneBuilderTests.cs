/*
 * Checks the built match scene by reading its finished objects: tiles, direction marks, materials,
 * team sets, HUD panels, dice state machines and character looks. xUnit makes a new instance of
 * the class for each test case, so each gets its own MatchScene, already loaded and stepped by one
 * frame, and Dispose deletes its temporary data directory. A test may therefore change the scene,
 * as the HUD one does, without affecting another. The board expectations are computed from
 * BoardGraph, so they follow the graph when it changes.
 */
using DiceTrail.Client.Board;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Physics;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.StateMachines;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol.Board;

namespace DiceTrail.Client.Tests.Scenes;

public sealed class InGameSceneBuilderTests : IDisposable
{
    private readonly MatchScene _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void EveryCellOfTheGraph_IsATouchableTileOnTheBoardLayer_WithStandPointsAndAMarker()
    {
        Assert.All(BoardGraph.Cells, cell =>
        {
            var unit = _match.Cell(cell.Index);
            // The BoardUnit component sits on a child object, while the layer, collider and
            // renderer belong to its parent, the tile.
            var tile = unit.GameObject.Parent!;
            Assert.Equal("BoardUnit", unit.GameObject.Name);
            Assert.Equal("Board", tile.LayerName);
            Assert.NotNull(tile.GetComponent<BoxCollider>());
            Assert.NotNull(tile.GetComponent<MeshRenderer>());
            Assert.True(unit.m_Pos.Length >= BoardUnit.StandPointCount);
            Assert.NotNull(unit.m_goFXNextPosition);
            Assert.Equal(cell.Index2, unit.m_Index2);
            Assert.Equal(cell.IsCenter, unit.m_isCenter);
            // Order counts: Next0 comes before Next1, and None is dropped, so a cell without a
            // branch expects a single entry.
            Assert.Equal(new[] { cell.Next0, cell.Next1 }.Where(i => i != BoardIndex.None),
                unit.m_NextUnit.Select(o => o.GetComponent<BoardUnit>()!.m_Index));
            Assert.Equal(tile.GetPath(), "board/" + tile.Name);
        });
    }

    [Fact]
    public void Every_second_tile_points_the_way_on_and_where_a_shortcut_branches_off_it_points_that_way_in_its_own_colour()
    {
        var decor = _match.Host.ActiveScene!.Find("board/Decor")!;
        foreach (var cell in BoardGraph.Cells)
        {
            foreach (var (next, material) in new[] { (cell.Next0, "map/material/direction"), (cell.Next1, "map/material/shortcutDirection") })
            {
                if (next is BoardIndex.None or BoardIndex.Goal) continue;
                // Only the Next0 mark is thinned out: cell 4 needs one, cell 5 must have none. The
                // continue skips just this pair, so an odd cell's Next1 shortcut is still checked.
                if (next == cell.Next0 && cell.Index % 2 != 0)
                {
                    Assert.DoesNotContain(decor.Children, c => c.Name == $"Way_{cell.Index}_{next}");
                    continue;
                }
                var arms = decor.Children.Where(c => c.Name == $"Way_{cell.Index}_{next}").ToArray();
                // Both arms of one mark share the same name, so they are gathered by filtering the
                // children and then counted.
                Assert.Equal(2, arms.Length);
                Assert.All(arms, a => Assert.Equal(material, a.GetComponent<MeshRenderer>()!.Material!.Name));
            }
        }
    }

    [Theory]
    [InlineData(BoardUnit.RedMaterialName)]
    [InlineData(BoardUnit.GreenMaterialName)]
    [InlineData(BoardUnit.BlueMaterialName)]
    [InlineData(BoardUnit.NormalMaterialName)]
    public void TileMaterials_AreResourcesByName(string name) =>
        Assert.Equal(name, _match.Host.Services.Resources.Load<Material>(name)!.Name);

    [Fact]
    public void Scene_HasTheGuide_TheTeamSetsWithTheirHomes_AndTheControllerWithItsSelector()
    {
        Assert.All(new[] { "1", "2", "3", "4", "5" }, slot => Assert.NotNull(_match.Scene.Find(Actor.GuideName + "/" + slot)));
        Assert.Equal(3, _match.Controller.m_goTeams.Length);
        Assert.All(_match.Controller.m_goTeams, team =>
        {
            var set = team.GetComponent<TeamSet>()!;
            Assert.Equal(CharacterFigures.CharacterCount, set.m_goCharacterPrefabs.Length);
            // Child names count from 1 and the arrays from 0, so "1_Board" must be the very object
            // held in element 0.
            for (int n = 1; n <= TeamSet.PieceCount; n++)
            {
                Assert.Same(set.m_goBoardPositions[n - 1], team.FindChild(n + "_Board"));
                Assert.Same(set.m_goPositions[n - 1], team.FindChild(n + "pt"));
                Assert.NotNull(set.m_goBoardPositions[n - 1].FindChild("BoardUnit")!.GetComponent<BoardUnit>());
            }
        });
        Assert.Equal(3, _match.Controller.m_scriptPlayerHud.Length);
        Assert.Equal(7, _match.Controller.m_scriptNumberPopup!.m_goNumbers.Length);
        Assert.NotNull(_match.Controller.m_FXGetEffect);
        // The log is attached before the scene loads, so this covers the build and the first frame
        // too.
        Assert.Empty(_match.Log.Unexpected);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryHudPanel_WithItsTurnMark_LiesWithinTheScreen(int slot)
    {
        var hud = _match.Controller.m_scriptPlayerHud[slot];
        hud.GameObject.SetActive(true);
        hud.SetMark();

        Assert.All(new[] { hud.GameObject, hud.m_goSelectMark!, hud.m_goSelectMarkSub! }, part =>
        {
            var rect = part.GetComponent<Widget>()!.ScreenRect;
            // Touching an edge is allowed: a part whose right side equals UiScreen.Width still
            // passes.
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= UiScreen.Width && rect.Y + rect.Height <= UiScreen.Height,
                $"{part.Name} of slot {slot} at {rect} leaves the screen");
        });
    }

    [Fact]
    public void EveryDice_HasTheWaitStateAndTheSixCaseEvents()
    {
        foreach (var dice in _match.Controller.m_scriptDiceAnimMgr!.m_FSM_Dice.Append(_match.Controller.m_scriptPlayerHud[0].m_FSM_Dice!))
        {
            // Comparing sorted sequences also catches a duplicate: a second "case3" leaving Wait
            // would make seven events against six expected.
            var events = dice.Machine.Transitions.Where(t => t.From == "Wait").Select(t => t.Event).Order();
            Assert.Equal(Enumerable.Range(0, 6).Select(v => "case" + v), events);
        }
    }

    [Fact]
    public void TheTwentyOneCharacters_LookDifferent()
    {
        var looks = Enumerable.Range(1, CharacterFigures.CharacterCount).Select(CharacterFigures.LookOf).ToList();
        // Characters may share a body or a hat but not the same pair of both, whereas the body
        // colour must be unique by itself.
        Assert.Equal(looks.Count, looks.Select(l => (l.Body, l.Hat)).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.BodyColor).Distinct().Count());
        Assert.All(CharacterFigures.CreateTemplates(), t => Assert.NotNull(t.Create().GetComponent<Actor>()));
    }
}
