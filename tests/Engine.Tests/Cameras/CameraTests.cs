/*
 * Places cameras in a fresh Runtime and checks how they convert between world, viewport and screen
 * points, build rays and get chosen as the main camera. MakeCamera builds each camera on its own
 * scene object, and Near compares vectors with a tolerance. Viewport and screen points carry the
 * distance along the camera's forward axis in Z, which is what lets them be turned back into world
 * points.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Rendering;

namespace Cryptstep.Engine.Tests.Cameras;

public class CameraTests
{
    /// <summary>
    /// xUnit makes a new instance for each case, so a screen resize or a leftover main camera
    /// cannot reach another test.
    /// </summary>
    private readonly Runtime _runtime = new();

    private Camera MakeCamera(Vector3 position, Vector3 euler, bool main = true)
    {
        var o = new SceneObject(_runtime, "Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent(new Camera { IsMain = main });
    }

    /// <summary>
    /// Compares the distance between the points, so errors in X, Y and Z add up together. Pixel
    /// values are far larger than viewport ones and may need a wider tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3> Placements => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(30, 25, -20), new Vector3(45, 270, 0) }, // the level camera: +x side, looking to -x and down
        { new Vector3(-3, 7, 11), new Vector3(20, 135, 15) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_point_ahead_lands_at_the_viewport_centre_at_its_distance(Vector3 position, Vector3 euler)
    {
        var camera = MakeCamera(position, euler);
        var ahead = position + (camera.Transform.Forward * 12.5f);
        Near(new Vector3(0.5f, 0.5f, 12.5f), camera.WorldToViewportPoint(ahead));
        // Half of the default 1280 x 720 screen; no resize has taken place in this test.
        Near(new Vector3(640, 360, 12.5f), camera.WorldToScreenPoint(ahead));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_field_of_view_is_vertical_and_the_aspect_follows_the_screen(int width, int height)
    {
        _runtime.Screen.Resize(width, height);
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // 30° is half of a 60° vertical field of view. At distance 10 the half height is tan 30° ·
        // 10 ≈ 5.77, and the half width is 5.77 · 1280 / 720 ≈ 10.26 in landscape but 5.77 · 720 /
        // 1280 ≈ 3.25 in portrait. The height stays the same in both, which is what makes the
        // angle vertical.
        var halfHeight = MathF.Tan(30f * MathX.Deg2Rad) * 10f;
        var halfWidth = halfHeight * width / height;

        // Viewport: x 0 left to 1 right, y 0 bottom to 1 top; screen: the same in pixels from the bottom-left.
        Near(new Vector3(1, 0.5f, 10), camera.WorldToViewportPoint(new Vector3(halfWidth, 0, 10)));
        Near(new Vector3(0.5f, 1, 10), camera.WorldToViewportPoint(new Vector3(0, halfHeight, 10)));
        Near(new Vector3(0, 0, 10), camera.WorldToViewportPoint(new Vector3(-halfWidth, -halfHeight, 10)));
        // The top right corner in pixels; the wider tolerance allows for float error at values
        // above a thousand.
        Near(new Vector3(width, height, 10), camera.WorldToScreenPoint(new Vector3(halfWidth, halfHeight, 10)), 0.05f);
    }

    [Fact]
    public void The_level_camera_on_plus_x_shows_world_z_to_the_right_and_minus_x_upwards()
    {
        var camera = MakeCamera(new Vector3(30, 25, -20), new Vector3(45, 270, 0));
        // This point is level with the camera along z, so it is the reference for the two points
        // moved 4 units along one axis each.
        var origin = camera.WorldToViewportPoint(new Vector3(0, 0, -20));
        var alongZ = camera.WorldToViewportPoint(new Vector3(0, 0, -16));
        var alongMinusX = camera.WorldToViewportPoint(new Vector3(-4, 0, -20));

        Assert.True(alongZ.X > origin.X + 0.01f, $"+z should be to the right: {origin} -> {alongZ}");
        Assert.Equal(origin.Y, alongZ.Y, 3f);
        Assert.True(alongMinusX.Y > origin.Y + 0.01f, $"-x should be higher up: {origin} -> {alongMinusX}");
        Assert.Equal(origin.X, alongMinusX.X, 3f);
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Viewport_to_world_and_back_and_screen_rays_agree(Vector3 position, Vector3 euler)
    {
        var camera = MakeCamera(position, euler);
        // The last point lies outside the 0 to 1 range, so the conversions must carry on beyond
        // the screen edge instead of clamping.
        foreach (var v in new[] { new Vector3(0.5f, 0.5f, 3), new Vector3(0.1f, 0.9f, 40), new Vector3(1.2f, -0.3f, 7) })
        {
            var world = camera.ViewportToWorldPoint(v);
            Near(v, camera.WorldToViewportPoint(world));

            var screen = camera.ViewportToScreenPoint(v);
            var (origin, direction) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            Assert.Equal(1f, direction.Length(), 4f);
            // The ray starts on the near plane, not at the camera's position, so its origin has a
            // depth of NearClip.
            Near(new Vector3(v.X, v.Y, camera.NearClip), camera.WorldToViewportPoint(origin));
            // A ray covers one pixel at every depth, so a point 25 units along it must project
            // back to the X and Y it was made from.
            var along = origin + (direction * 25f);
            var back = camera.WorldToScreenPoint(along);
            Assert.Equal(screen.X, back.X, 1f);
            Assert.Equal(screen.Y, back.Y, 1f);
        }
    }

    [Fact]
    public void The_projection_matrix_maps_near_and_far_to_the_opengl_depth_range()
    {
        var camera = MakeCamera(new Vector3(1, 2, 3), new Vector3(10, 40, 0));
        var vp = camera.ViewProjectionMatrix;
        float NdcDepth(float distance)
        {
            // Vector4.Transform treats the point as a row vector, so the view is applied before
            // the projection. Clip W holds the distance ahead of the camera, and dividing Z by it
            // gives the normalised depth.
            var clip = Vector4.Transform(new Vector4(camera.Transform.Position + (camera.Transform.Forward * distance), 1f), vp);
            Assert.Equal(distance, clip.W, 2f);
            return clip.Z / clip.W;
        }

        Assert.Equal(-1f, NdcDepth(camera.NearClip), 3f);
        Assert.Equal(1f, NdcDepth(camera.FarClip), 3f);
    }

    [Fact]
    public void The_main_camera_is_the_first_main_one_on_an_active_object_that_still_exists()
    {
        // Made first on purpose: it would win by order if inactive objects were not passed over.
        var hidden = MakeCamera(Vector3.Zero, Vector3.Zero);
        var side = MakeCamera(Vector3.Zero, Vector3.Zero, main: false);
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        hidden.SceneObject.SetActive(false);
        Assert.Same(main, _runtime.MainCamera);

        _runtime.Destroy(main.SceneObject);
        // The frame lets the destruction take effect. What remains is an inactive main camera and
        // an active one not marked main, so there is no main camera at all.
        _runtime.Frame(0.016f);
        Assert.Null(_runtime.MainCamera);

        // Activating the object is enough; the camera needs no new registration to be found.
        hidden.SceneObject.SetActive(true);
        Assert.Same(hidden, _runtime.MainCamera);
        Assert.NotSame(side, _runtime.MainCamera);
    }
}
