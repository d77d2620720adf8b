/*
 * Builds a synthetic scene and times a single step of the headless host over it. Build creates the
 * objects and records them in creation order; Setup then picks from that list by index to attach
 * routines and tweens, so the scene must be built first. The 90 steps at the end of Setup let
 * routines, tweens and widgets get past their first-run work before measuring.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Physics;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Benchmarks.Engine;

/// <summary>
/// One headless frame of a match-sized scene: 500 objects (each with a renderer, a few with
/// colliders and a turning component), 50 running routines on cached waits, 20 running tweens
/// and a HUD of widgets under the pointer. Steady state: the scene is built and has run before
/// measuring, so a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmark
{
    private const int ObjectCount = 500;
    private const int RoutineCount = 50;
    private const int TweenCount = 20;

    private BenchmarkHost _bench = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchmarkHost();
        _host = _bench.Host;
        var objects = new List<GameObject>();
        _host.BuildScene(scene => Build(scene, objects));

        // The owners are objects 0, 7, 14 up to 343, so ObjectCount must stay above 343, and each
        // owner needs a Spinner to run the routine.
        for (int i = 0; i < RoutineCount; i++)
        {
            var owner = objects[i * 7].GetComponent<Spinner>()!;
            owner.StartRoutine("Work" + i, Work(i));
        }
        // Targets run from object 1 to object 248, again within ObjectCount.
        for (int i = 0; i < TweenCount; i++)
        {
            // Long tweens so that they are all still running while measured.
            _host.Tweens.MoveTo(objects[i * 13 + 1], new Vector3(i, 5, -i), 1e7);
        }
        _host.StepWithInput(input => input.PointerPosition = new Vector2(640, 680));
        _host.Step(90);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bench.Dispose();
    }

    [Benchmark]
    public void OneFrame() => _host.Step();

    private static void Build(Scene scene, List<GameObject> objects)
    {
        var camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Place(new Vector3(0, 30, 20), Vector3.Zero);
        scene.Camera = camera;
        var material = new Material("map/material/red", Color.Red);

        var board = scene.CreateObject("board");
        GameObject? group = null;
        for (int i = 0; i < ObjectCount; i++)
        {
            // Index 0 already opens a group, so group is set before the first cell uses it; 500
            // cells make 20 groups of 25.
            if (i % 25 == 0) group = scene.CreateObject("group" + i / 25, board);
            var item = scene.CreateObject("cell" + i, group);
            // Cells form a grid of 25 columns: cell 27 sits at x 2, z 1.
            item.Transform.LocalPosition = new Vector3(i % 25, 0, i / 25);
            var renderer = item.AddComponent<MeshRenderer>();
            renderer.Material = material;
            // Every fifth cell gets a collider, 100 in all.
            if (i % 5 == 0)
            {
                item.Layer = Layers.Board;
                item.AddComponent<BoxCollider>();
            }
            item.AddComponent<Spinner>();
            objects.Add(item);
        }

        var hud = scene.CreateObject("UI Root");
        var panel = scene.CreateObject("hud", hud).AddComponent<Sprite>();
        panel.Size = new Vector2(1280, 120);
        panel.Anchor = new Vector2(0.5f, 1f);
        panel.Pivot = new Vector2(0.5f, 1f);
        // Ten labels spread from x -500 to x 490 in steps of 110.
        for (int i = 0; i < 10; i++)
        {
            var label = scene.CreateObject("label" + i, panel.GameObject).AddComponent<Label>();
            label.Text = "플레이어 " + i;
            label.Position = new Vector2(-500 + i * 110, 0);
        }
        scene.CreateObject("BTN_ActionDice", panel.GameObject).AddComponent<Button>().Depth = 2;
    }

    private static IEnumerator Work(int index)
    {
        // Created once per routine and yielded again each time, so the loop itself allocates no
        // new wait.
        var tenth = new WaitForSeconds(0.1);
        // The 50 routines split into 17 on the next frame, 17 on the timed wait and 16 on the end
        // of the frame.
        int kind = index % 3;
        while (true)
        {
            yield return kind switch
            {
                0 => Wait.NextFrame,
                1 => tenth,
                _ => Wait.EndOfFrame,
            };
        }
    }

    /// <summary>A per-frame component: turns its object a little every update.</summary>
    private sealed class Spinner : Component
    {
        private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);

        /// <summary>
        /// Normalizing each time keeps rounding errors from building up in the rotation over many
        /// thousands of frames.
        /// </summary>
        protected override void OnUpdate() => Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Turn);
    }
}
