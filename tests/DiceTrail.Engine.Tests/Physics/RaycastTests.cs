/*
 * Checks ray casts against box colliders and the camera's conversion between screen points and
 * rays. The constructor builds a scene with a camera at height 20 looking straight down on boxes
 * stacked along the Y axis, so a ray through the screen centre passes through them all. Layer
 * masks, the enabled flag and object activity then decide which box is reported. The rotation test
 * adds its own bar on a separate layer and casts a ray directly.
 */
using System.Numerics;
using DiceTrail.Engine.Physics;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Tests.Hosting;

namespace DiceTrail.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// The middle of a 1280x720 screen.
    /// </summary>
    private static readonly Vector2 ScreenCentre = new(640, 360);

    private readonly HostFixture _fixture = new();
    private readonly Scene _scene;

    /// <summary>A camera above the origin looking straight down, and three boxes stacked under it.</summary>
    public RaycastTests()
    {
        _fixture.BuildRoot((scene, root) =>
        {
            var camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
            camera.Place(new Vector3(0, 20, 0), Vector3.Zero);
            scene.Camera = camera;
            Box(scene, "actor", Layers.Actor, height: 6);
            // Lies above the enabled tile on the same layer, so a cast that ignored the enabled
            // flag would report this box instead.
            Box(scene, "disabled tile", Layers.Board, height: 4).Enabled = false;
            Box(scene, "tile", Layers.Board, height: 2);
            Box(scene, "floor", Layers.Default, height: 0);
        });
        _scene = _fixture.Host.ActiveScene!;
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// For "Board" the ray passes the actor at 6, which is off the mask, and the disabled tile at
    /// 4, then hits the tile at 2. No object is on "Dice", so that cast misses.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Board" }, "tile")]
    [InlineData(new[] { "Board", "Actor" }, "actor")]
    [InlineData(new[] { "Default" }, "floor")]
    [InlineData(new[] { "Dice" }, null)]
    public void Cast_hits_the_nearest_enabled_collider_on_the_mask(string[] layers, string? expected)
    {
        bool hit = _scene.RaycastFromScreen(ScreenCentre, Layers.GetMask(layers), out var result);

        Assert.Equal(expected is not null, hit);
        // The result is read after a hit only; on a miss the name is taken as null.
        Assert.Equal(expected, hit ? result.GameObject.Name : null);
    }

    [Fact]
    public void Hit_reports_the_distance_and_point_on_the_box_surface()
    {
        Assert.True(_scene.RaycastFromScreen(ScreenCentre, Layers.GetMask("Board"), out var hit));

        // The tile's top face is at y = 2.5; the ray starts on the near plane, 0.1 below the camera at y = 20.
        Assert.Equal(17.4f, hit.Distance, 3);
        // The unit box is centred on height 2, so its top is half a unit higher.
        Assert.Equal(2.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void Inactive_objects_are_not_hit()
    {
        // Removes the one enabled box on the Board layer; the floor below is on another layer and
        // cannot stand in for it.
        _scene.Find("tile")!.SetActive(false);

        Assert.False(_scene.RaycastFromScreen(ScreenCentre, Layers.GetMask("Board"), out _));
    }

    /// <summary>
    /// Unturned, the bar spans -4 to 4 on Z and -0.5 to 0.5 on X, so a ray at Z = 3 hits and one at
    /// X = 3 misses. A yaw of 90 degrees swaps the two.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, true)]
    [InlineData(0f, 3f, 0f, false)]
    [InlineData(90f, 3f, 0f, true)]
    [InlineData(90f, 0f, 3f, false)]
    public void Cast_follows_the_object_rotation_and_scale(float yawDegrees, float rayX, float rayZ, bool expectHit)
    {
        // A bar 8 long along its local Z (by scale) and 1 wide, turned about Y by the yaw.
        var bar = _scene.CreateObject("bar");
        // A layer of its own keeps the stacked boxes out of the cast.
        bar.Layer = Layers.Dice;
        bar.Transform.LocalScale = new Vector3(1, 1, 8);
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        bar.AddComponent<BoxCollider>();

        bool hit = _scene.Raycast(new Ray(new Vector3(rayX, 10, rayZ), -Vector3.UnitY), Layers.MaskOf(Layers.Dice), out var result);

        Assert.Equal(expectHit, hit);
        // From height 10 down to the bar's top face at 0.5.
        if (hit) Assert.Equal(9.5f, result.Distance, 3);
    }

    [Fact]
    public void Screen_points_turn_into_rays_through_the_view()
    {
        var camera = _scene.Camera!;
        var centre = camera.ScreenPointToRay(ScreenCentre);
        AssertNear(-Vector3.UnitY, centre.Direction);

        // A point the camera sees projects back to the same screen point.
        var world = new Vector3(3, 0, -2);
        var screen = camera.WorldToScreenPoint(world, out bool inFront);
        Assert.True(inFront);
        var ray = camera.ScreenPointToRay(screen);
        // The height to fall divided by the fall per unit of ray gives the distance at which the
        // ray reaches the point's height.
        var onGround = ray.GetPoint((ray.Origin.Y - world.Y) / -ray.Direction.Y);
        AssertNear(world, onGround);
    }

    private static BoxCollider Box(Scene scene, string name, int layer, float height)
    {
        var box = scene.CreateObject(name);
        box.Layer = layer;
        box.Transform.Position = new Vector3(0, height, 0);
        // Returns the collider so that the caller can disable it; with no size set, the box is one
        // unit wide.
        return box.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Compares by distance, since exact vector equality would fail on rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
}
