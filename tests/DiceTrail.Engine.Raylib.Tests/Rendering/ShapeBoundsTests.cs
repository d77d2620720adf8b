/*
 * Compares the window rectangle that ShapeBounds gives for a transformed unit cube with one worked
 * out corner by corner through the camera and the screen mapping. The bounds must contain the
 * exact rectangle and be only slightly larger. A cube that reaches behind the near plane must give
 * null, since its corners cannot all be projected.
 */
using System.Numerics;
using DiceTrail.Engine.Raylib.Rendering;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.Raylib.Tests.Rendering;

public class ShapeBoundsTests
{
    [Theory]
    // A 1280 x 720 window, and one twice as wide whose screen sits in the middle between bars.
    [InlineData(1280, 720)]
    [InlineData(2560, 720)]
    public void A_shape_is_bounded_where_the_camera_shows_its_corners_with_a_small_margin(int width, int height)
    {
        var camera = Camera();
        var mapping = ScreenMapping.ForWindow(width, height);
        // Row vectors apply this from left to right: scale, then turn, then move. The uneven scale
        // and the turn keep the cube from lining up with the screen.
        var world = Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(1f, 0.5f, -2f);

        var bounds = ShapeBounds.Of(world, camera.ViewMatrix * camera.ProjectionMatrix, camera.NearPlane, mapping);

        Assert.NotNull(bounds);
        var corners = Corners().Select(c => mapping.ToWindow(camera.WorldToScreenPoint(Vector3.Transform(c, world), out _))).ToList();
        var exact = PixelRect.Around(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y), 0);
        // The intersection equals the exact rectangle only if the bounds contain it fully.
        Assert.Equal(exact.Intersect(bounds.Value), exact);
        // Both sides together add 1 to 6 pixels, so a missing margin fails as well as a wasteful
        // one.
        Assert.InRange(bounds.Value.Width - exact.Width, 1, 6);
        Assert.InRange(bounds.Value.Height - exact.Height, 1, 6);
    }

    [Fact]
    public void A_shape_that_reaches_behind_the_near_plane_has_no_bounds()
    {
        var camera = Camera();
        // Centres the cube on the eye, which puts some of its corners behind the camera.
        var atTheEye = Matrix4x4.CreateTranslation(camera.Position);

        Assert.Null(ShapeBounds.Of(atTheEye, camera.ViewMatrix * camera.ProjectionMatrix, camera.NearPlane, ScreenMapping.ForWindow(1280, 720)));
    }

    private static Camera Camera()
    {
        var camera = new GameObject("Camera").AddComponent(new Camera());
        camera.Place(new Vector3(0f, 6f, 8f), Vector3.Zero);
        return camera;
    }

    private static IEnumerable<Vector3> Corners() =>
        from x in new[] { -0.5f, 0.5f } from y in new[] { -0.5f, 0.5f } from z in new[] { -0.5f, 0.5f } select new Vector3(x, y, z);
}
