/*
 * Checks the object tree: lookup by path, name and component type, activity, reparenting, world
 * transforms and layer names. Apart from the component search, the tests need no host and work on
 * bare scenes or objects. The lookup tests share the tree from BuildLobbyLike, which is built
 * afresh on each call, and compare results by their path, because inline test data cannot hold
 * objects.
 */
using System.Numerics;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Tests.Hosting;

namespace DiceTrail.Engine.Tests.Scenes;

public sealed class GameObjectTests
{
    /// <summary>
    /// The tree has UI Root with Manager and nickname/Input/Label, then hud with popup/winner, then
    /// an empty second hud. Creation order is the order in which lookups visit the objects, so
    /// moving a line here can change the expected results.
    /// </summary>
    private static Scene BuildLobbyLike()
    {
        var scene = new Scene("Lookup");
        var uiRoot = scene.CreateObject("UI Root");
        scene.CreateObject("Manager", uiRoot);
        var hud = scene.CreateObject("hud");
        var popup = scene.CreateObject("popup", hud);
        scene.CreateObject("winner", popup).SetActive(false);
        var nickname = scene.CreateObject("nickname", uiRoot);
        var input = scene.CreateObject("Input", nickname);
        scene.CreateObject("Label", input);
        // A second object of the same name: lookup takes the first in order.
        scene.CreateObject("hud");
        return scene;
    }

    /// <summary>
    /// A leading slash is ignored. The first segment must name a root object, so Manager alone
    /// finds nothing, and an empty path or one that breaks off midway gives null. The object winner
    /// is inactive and still found.
    /// </summary>
    [Theory]
    [InlineData("UI Root/Manager", "UI Root/Manager")]
    [InlineData("hud/popup/winner", "hud/popup/winner")]
    [InlineData("UI Root/nickname/Input/Label", "UI Root/nickname/Input/Label")]
    [InlineData("/UI Root", "UI Root")]
    [InlineData("hud/popup", "hud/popup")]
    [InlineData("UI Root/Missing", null)]
    [InlineData("Manager", null)]
    [InlineData("", null)]
    public void Scene_lookup_by_path_includes_inactive_objects(string path, string? expectedPath)
    {
        var found = BuildLobbyLike().Find(path);

        Assert.Equal(expectedPath, found?.GetPath());
    }

    [Theory]
    [InlineData("Manager", "UI Root/Manager")]
    [InlineData("winner", "hud/popup/winner")]
    [InlineData("hud", "hud")]
    [InlineData("Missing", null)]
    public void Scene_lookup_by_name_searches_the_whole_tree_depth_first(string name, string? expectedPath)
    {
        var found = BuildLobbyLike().FindByName(name);

        Assert.Equal(expectedPath, found?.GetPath());
        // Both hud objects have the same path, so the path cannot tell them apart; only the first
        // one has children.
        if (name == "hud") Assert.NotEmpty(found!.Children);
    }

    /// <summary>
    /// The path is relative to the object and starts at its direct children, so Input/Label fails
    /// although Input exists one level deeper. A doubled slash counts as one.
    /// </summary>
    [Theory]
    [InlineData("nickname/Input/Label", "UI Root/nickname/Input/Label")]
    [InlineData("nickname//Input", "UI Root/nickname/Input")]
    [InlineData("Input/Label", null)]
    public void Lookup_below_an_object(string path, string? expectedPath)
    {
        var uiRoot = BuildLobbyLike().Find("UI Root")!;

        Assert.Equal(expectedPath, uiRoot.Find(path)?.GetPath());
    }

    [Fact]
    public void Active_in_hierarchy_needs_the_object_and_every_parent_active()
    {
        var scene = BuildLobbyLike();
        var label = scene.Find("UI Root/nickname/Input/Label")!;

        scene.Find("UI Root/nickname")!.SetActive(false);
        Assert.False(label.ActiveInHierarchy);
        Assert.True(label.ActiveSelf);

        // Moving the label out from under the inactive nickname makes it active again without
        // touching its own flag.
        label.SetParent(scene.Find("UI Root"));
        Assert.True(label.ActiveInHierarchy);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_when_asked_and_the_local_one_otherwise()
    {
        var scene = new Scene("Parents");
        var a = scene.CreateObject("A");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        var b = scene.CreateObject("B");
        b.Transform.LocalPosition = new Vector3(0, 5, 0);
        b.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = scene.CreateObject("Child", a);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Under A the child stands at (10, 0, 0) + (1, 0, 0) = (11, 0, 0). B is shifted and
        // turned, so staying there needs a new local position, about (0, -5, 11).
        child.SetParent(b, keepWorldPosition: true);
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        Assert.Same(b, child.Parent);
        Assert.Empty(a.Children);

        // Without the flag the local position is kept and the object jumps. A has no turn or
        // scale, so the result is a plain sum, about (10, -5, 11).
        child.SetParent(a);
        AssertNear(new Vector3(10, 0, 0) + child.Transform.LocalPosition, child.Transform.Position);
    }

    [Fact]
    public void World_transform_applies_parent_scale_rotation_and_translation()
    {
        var scene = new Scene("World");
        var parent = scene.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(0, 1, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // +X turned a quarter about Y is -Z; scaled by 2; lifted by 1.
        AssertNear(new Vector3(0, 1, -2), child.Transform.Position);
        // An unturned object faces -Z, and the parent's quarter turn about Y takes that to -X. The
        // parent's scale of 2 must not lengthen the direction.
        AssertNear(new Vector3(-1, 0, 0), child.Transform.Forward);

        // Setting a world position has to undo the parent's shift, turn and scale in that order:
        // (4, 1, 0) becomes (4, 0, 0), then (0, 0, 4), then the local position (0, 0, 2).
        child.Transform.Position = new Vector3(4, 1, 0);
        AssertNear(new Vector3(4, 1, 0), child.Transform.Position);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_subtree()
    {
        var scene = BuildLobbyLike();
        var uiRoot = scene.Find("UI Root")!;

        // Input is a grandchild of UI Root, so the check has to follow the whole parent chain, not
        // just one level. Allowing the move would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => uiRoot.SetParent(scene.Find("UI Root/nickname/Input")));
    }

    [Fact]
    public void Named_layers_give_masks()
    {
        var tile = new GameObject("tile") { LayerName = "Board" };

        Assert.Equal(Layers.Board, tile.Layer);
        // A mask has one bit per layer index. NameToLayer reports an unknown name as -1, whereas
        // GetMask throws, so a misspelt name cannot quietly yield a wrong mask.
        Assert.Equal((1 << Layers.Board) | (1 << Layers.Actor), Layers.GetMask("Board", "Actor"));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Assert.Throws<ArgumentException>(() => Layers.GetMask("Nope"));
    }

    [Fact]
    public void Components_are_found_by_type_on_the_object_and_below()
    {
        using var fixture = new HostFixture();
        var root = fixture.BuildRoot();
        var probe = fixture.Host.ActiveScene!.CreateObject("Deep", fixture.Host.ActiveScene.CreateObject("Mid", root))
            .AddComponent<Probe>();

        // Probe sits two levels below the root, so the search on the object alone gives null and
        // the child search must go deeper than direct children.
        Assert.Null(root.GetComponent<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(probe, fixture.Host.ActiveScene.FindComponent<Probe>());
    }

    /// <summary>
    /// Compares by distance, because rotating with single-precision quaternions leaves small
    /// rounding errors that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
}
