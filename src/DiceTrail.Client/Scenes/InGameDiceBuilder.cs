/*
 * Sets up the match's dice and the capture effect as scene objects, wiring their components
 * together before returning them. BuildDice places every die at the same rest position and gives
 * each a body with pips, a shadow, a DiceTumble and a state machine from AddMachine. The die's
 * index ties it all together: it picks the pip colour, the slot in the manager's array and the die
 * that the End state hides. BuildCaptureEffect is independent of the dice.
 */
using System.Numerics;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.StateMachines;
using static DiceTrail.Client.Scenes.SceneShapes;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// Builds the big dice (one per user id, element 0 for the test control) with their state
/// machines, and the capture effect.
/// </summary>
internal static class InGameDiceBuilder
{
    /// <summary>Dice objects: element 0 and one for each user id 1-3.</summary>
    public const int DiceCount = 4;

    /// <summary>
    /// Edge length of the cube. RestPosition adds half of it to the tile top, 0.2 + 0.55 = 0.75, so
    /// the underside rests on the tiles.
    /// </summary>
    public const float DiceSize = 1.1f;

    /// <summary>Where a die comes to rest: on the board between the centre and the bottom row, facing the camera.</summary>
    public static readonly Vector3 RestPosition = new(0f, InGameBoardBuilder.TileTop + DiceSize / 2f, 1.55f);

    /// <summary>The sound of a die thrown onto the board.</summary>
    public const string RollSound = "dice";

    /// <summary>
    /// Indexed by die, so it needs at least DiceCount entries or BuildDice throws.
    /// </summary>
    private static readonly Color[] PipColors = [new(34, 34, 48), new(214, 52, 60), new(40, 150, 74), new(44, 98, 214)];

    public static DiceAnimationFsmMgr BuildDice(Scene scene, NumberPopup popup, Vector3 viewer)
    {
        var root = scene.CreateObject("DiceRoot");
        var manager = root.AddComponent<DiceAnimationFsmMgr>();
        manager.m_scriptNumberPopup = popup;
        var shadow = Paint("dice/shadow", new Color(0, 0, 0, 90));
        var ivory = Paint("dice/body", new Color(252, 250, 242));
        var machines = new StateMachineComponent[DiceCount];
        for (int idx = 0; idx < DiceCount; idx++)
        {
            var dice = Empty(root, "Dice" + idx, RestPosition);
            // Body and shadow are siblings under the die, so turning the body leaves the shadow
            // flat.
            var body = Empty(dice, "Body", Vector3.Zero);
            var cube = Shape(body, "Cube", MeshShape.Box, ivory, Vector3.Zero, new Vector3(DiceSize));
            AddPips(cube, Paint("dice/pip" + idx, PipColors[idx]));
            // Lies 0.02 above the die's underside, and so above the tile surface, where coinciding
            // faces would flicker.
            var shade = Shape(dice, "Shadow", MeshShape.Cylinder, shadow, new Vector3(0, -DiceSize / 2f + 0.02f, 0), new Vector3(DiceSize * 1.2f, 0.01f, DiceSize * 1.2f));
            var tumble = dice.AddComponent<DiceTumble>();
            tumble.m_goBody = body;
            tumble.m_goShadow = shade;
            tumble.m_vViewer = viewer;
            tumble.m_strRollSound = RollSound;
            machines[idx] = AddMachine(dice, tumble, manager, idx);
        }
        manager.m_FSM_Dice = machines;
        return manager;
    }

    /// <summary>The capture effect: a spreading ring and sparks, hidden again after a second.</summary>
    public static GameObject BuildCaptureEffect(Scene scene)
    {
        var fx = scene.CreateObject("FX_GetEffect");
        var ringMaterial = Paint("fx/material/capture", new Color(255, 150, 40, 220), 1f);
        var ring = Shape(fx, "Ring", MeshShape.Cylinder, ringMaterial, new Vector3(0, 0.05f, 0), new Vector3(0.4f, 0.03f, 0.4f));
        var spark = Paint("fx/material/spark", new Color(255, 236, 120), 1f);
        var sparks = new GameObject[10];
        // The sparks all start stacked at the centre; CaptureBurst receives them as an array,
        // along with the ring.
        for (int i = 0; i < sparks.Length; i++) sparks[i] = Shape(fx, "Spark" + i, MeshShape.Sphere, spark, Vector3.Zero, new Vector3(0.1f));
        var burst = fx.AddComponent<CaptureBurst>();
        burst.m_goRing = ring;
        burst.m_RingMaterial = ringMaterial;
        burst.m_goSparks = sparks;
        fx.AddComponent<FX_DelayDeactivate>().m_nDelayTime = 1.0f;
        // Deactivated only after all components are wired, so the effect stays hidden until
        // something activates it.
        fx.SetActive(false);
        return fx;
    }

    /// <summary>
    /// "Wait" → (event "case" + (v - 1)) → "Roll{v}" (tumbling) → "Land{v}" (the value in view) →
    /// "End", which reports the end to the manager and returns to "Wait".
    /// </summary>
    private static StateMachineComponent AddMachine(GameObject dice, DiceTumble tumble, DiceAnimationFsmMgr manager, int idx)
    {
        var machine = new StateMachine("Dice" + idx);
        machine.AddState(PlayerHud.DiceIdleState);
        machine.AddState("End", () =>
        {
            // Hiding comes before the reset, so the die is put away before its machine is idle and
            // can accept another roll.
            manager.HideDice(idx);
            machine.SendEvent("reset");
        });
        machine.AddTransition("End", "reset", PlayerHud.DiceIdleState);
        for (int v = 1; v <= 6; v++)
        {
            // A copy for each pass: the lambda runs long after the loop, when v itself would be 7.
            int value = v;
            machine.AddTimedState("Roll" + v, DiceTumble.RollSeconds, "land", () => tumble.BeginRoll(value));
            // BeginLand is given no value; only the Roll state before it passes one to the tumble.
            machine.AddTimedState("Land" + v, DiceTumble.LandSeconds, "end", tumble.BeginLand);
            // Events count from 0 and faces from 1, so a four is thrown by "case3". These
            // transitions leave the idle state only, so a case event sent during a roll has none
            // to follow.
            machine.AddTransition(PlayerHud.DiceIdleState, "case" + (v - 1), "Roll" + v);
            machine.AddTransition("Roll" + v, "land", "Land" + v);
            machine.AddTransition("Land" + v, "end", "End");
        }
        var component = dice.AddComponent<StateMachineComponent>();
        component.SetMachine(machine);
        component.InitialState = PlayerHud.DiceIdleState;
        return component;
    }

    /// <summary>
    /// Works in the cube's local space, where faces lie at 0.5 whatever DiceSize is, and the cube's
    /// scale carries over to the pips.
    /// </summary>
    private static void AddPips(GameObject cube, Material pip)
    {
        const float o = 0.25f;
        for (int value = 1; value <= 6; value++)
        {
            var normal = DiceTumble.FaceNormal(value);
            // The first in-face axis must not be parallel to the normal, or the cross product
            // below would be zero and the pips would collapse onto one line. Top and bottom faces
            // therefore use X, the others Y.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            Vector2[] spots = value switch
            {
                1 => [new(0, 0)],
                2 => [new(-o, -o), new(o, o)],
                3 => [new(-o, -o), new(0, 0), new(o, o)],
                4 => [new(-o, -o), new(o, -o), new(-o, o), new(o, o)],
                5 => [new(-o, -o), new(o, -o), new(0, 0), new(-o, o), new(o, o)],
                _ => [new(-o, -o), new(o, -o), new(-o, 0), new(o, 0), new(-o, o), new(o, o)],
            };
            // Flattens the sphere along the normal: a face towards +X gets (0.04, 0.17, 0.17).
            // Centred on the surface, half of that thickness stands out.
            var flat = new Vector3(
                MathF.Abs(normal.X) > 0.5f ? 0.04f : 0.17f,
                MathF.Abs(normal.Y) > 0.5f ? 0.04f : 0.17f,
                MathF.Abs(normal.Z) > 0.5f ? 0.04f : 0.17f);
            for (int i = 0; i < spots.Length; i++)
            {
                var at = normal * 0.5f + u * spots[i].X + v * spots[i].Y;
                // The single pip of the one has its own red on every die; other faces use the
                // die's colour.
                Shape(cube, $"Pip{value}_{i}", MeshShape.Sphere, value == 1 ? Paint("dice/one", new Color(214, 52, 60)) : pip, at, flat);
            }
        }
    }
}
