/*
 * Checks that cloning a GameObject yields an independent subtree whose inner references point at
 * the copies. The constructor builds one inactive template per test through the host fixture, and
 * each test clones it and compares copy and template. Hook calls go to a shared journal. The
 * nested Pointer component shows how a component translates its own references through the clone
 * map in OnCloned.
 */
using System.Numerics;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.StateMachines;
using DiceTrail.Engine.Tests.Hosting;
using DiceTrail.Engine.UI;

namespace DiceTrail.Engine.Tests.Scenes;

public sealed class CloneTests : IDisposable
{
    private readonly HostFixture _fixture = new();
    private readonly List<string> _journal = new();
    private GameObject _template = null!;

    /// <summary>An inactive template "piece" with a nickname field bound to its label, a state machine and a child-pointing component.</summary>
    public CloneTests()
    {
        _fixture.BuildRoot((scene, root) =>
        {
            _template = scene.CreateObject("piece", root);
            _template.Layer = Layers.Actor;
            _template.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
            var label = scene.CreateObject("Label", _template).AddComponent<Label>();
            var field = _template.AddComponent<TextInput>();
            field.Label = label;
            field.Text = "template";
            var machine = _template.AddComponent<StateMachineComponent>();
            machine.InitialState = "Wait";
            machine.Machine.AddState("Wait").AddState("Roll").AddTransition("Wait", "case0", "Roll");
            _template.AddComponent(new Pointer { Target = label.GameObject });
            _template.AddComponent(new HookRecorder { Journal = _journal });
            _template.SetActive(false);
        });
        // Drops the entries written while the template was built, so the tests compare the journal
        // with exactly what the clone causes.
        _journal.Clear();
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Clone_copies_the_subtree_and_points_inner_references_at_the_copies()
    {
        var parent = _fixture.Host.ActiveScene!.CreateObject("team");

        var copy = _template.Clone(parent);

        Assert.Same(parent, copy.Parent);
        Assert.Equal(("piece", Layers.Actor, new Vector3(1.5f, 1.5f, 1.5f), false),
            (copy.Name, copy.Layer, copy.Transform.LocalScale, copy.ActiveSelf));
        var copiedLabel = copy.Find("Label")!.GetComponent<Label>()!;
        Assert.Same(copiedLabel, copy.GetComponent<TextInput>()!.Label);
        Assert.Same(copiedLabel.GameObject, copy.GetComponent<Pointer>()!.Target);
        // The template's text was set only on the field, so finding it on the copied label shows
        // that the value reached the bound label.
        Assert.Equal("template", copiedLabel.Text);
        // The copy is inactive like its template, so created runs but enabled does not.
        Assert.Equal(["created"], _journal);
    }

    [Fact]
    public void A_copy_has_its_own_state_and_machine()
    {
        var copy = _template.Clone();
        copy.SetActive(true);
        var copiedMachine = copy.GetComponent<StateMachineComponent>()!;

        copiedMachine.SendEvent("case0");
        copy.GetComponent<TextInput>()!.Text = "copy";

        Assert.Equal("Roll", copiedMachine.ActiveStateName);
        // The template stays inactive, so its machine has not even entered Wait; the copy's event
        // must leave it that way.
        Assert.Null(_template.GetComponent<StateMachineComponent>()!.ActiveStateName);
        Assert.Equal("template", _template.Find("Label")!.GetComponent<Label>()!.Text);
        Assert.Equal(["created", "enabled"], _journal);
    }

    private sealed class Pointer : Component
    {
        public GameObject? Target { get; set; }

        /// <summary>
        /// Target still holds the template's object here; without the mapping the copy would keep
        /// pointing into the template's subtree.
        /// </summary>
        protected override void OnCloned(Component original, CloneMap map) => Target = map.Map(Target);
    }
}
