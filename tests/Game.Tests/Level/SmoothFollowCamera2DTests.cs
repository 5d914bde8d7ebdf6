/*
 * Drives a camera with a SmoothFollowCamera2D in a headless host and checks where it stands after
 * some frames. Each test gets its scene from Follow, moves the target or changes the limits, lets
 * the host step, and then compares the camera's position. The offset of (3, 0, 20) and the
 * starting height of 45 set in Follow are behind the expected numbers in each test.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Game.Tests.TestSupport;

namespace Cryptstep.Game.Tests.Level;

public class SmoothFollowCamera2DTests
{
    /// <summary>
    /// The limits clamp the target's x first and the offset is added afterwards. A target at -30
    /// with the minimum of -10 enabled gives -10 + 3 = -7; with it disabled, -30 + 3 = -27.
    /// </summary>
    [Theory]
    [InlineData(false, false, -30f, -27f)]
    [InlineData(false, false, 30f, 33f)]
    [InlineData(true, false, -30f, -7f)]
    [InlineData(true, false, 30f, 33f)]
    [InlineData(false, true, 30f, 13f)]
    [InlineData(false, true, -30f, -27f)]
    [InlineData(true, true, -30f, -7f)]
    [InlineData(true, true, 30f, 13f)]
    [InlineData(true, true, 4f, 7f)]
    public void The_camera_follows_x_within_the_enabled_limits_plus_the_offset(bool minEnabled, bool maxEnabled, float targetX, float cameraX)
    {
        var (host, camera, target) = Follow();
        camera.horizontalMinEnabled = minEnabled;
        camera.horizontalMin = -10f;
        camera.horizontalMaxEnabled = maxEnabled;
        camera.horizontalMax = 10f;
        target.Transform.Position = new Vector3(targetX, 0f, 12f);

        // The follow is damped, so it needs time to settle within the 0.001 tolerance.
        host.RunFor(5f);

        var p = camera.Transform.Position;
        Assert.Equal(cameraX, p.X, 0.001f);
        Assert.Equal(12f + 20f, p.Z, 0.001f);
    }

    [Fact]
    public void The_camera_keeps_its_height_whatever_the_targets_height_and_offset()
    {
        var (host, camera, target) = Follow();
        // A large y offset and a target swinging between about -40 and 40 would both show in the
        // camera's y if either were used.
        camera.targetOffset = new Vector3(0f, 50f, 0f);
        for (var i = 0; i < 60; i++)
        {
            target.Transform.Position = new Vector3(i, 40f * MathF.Sin(i), -i);
            host.Step();
            Assert.Equal(45f, camera.Transform.Position.Y);
        }
    }

    [Fact]
    public void Without_a_target_the_camera_stands_still_and_keeps_its_velocity_for_when_one_comes_back()
    {
        var (host, camera, target) = Follow();
        target.Transform.Position = new Vector3(0f, 0f, 40f);
        // Five steps leave the camera still under way, so there is a velocity to keep.
        host.Step(5);
        var kept = camera.Velocity;
        Assert.NotEqual(Vector3.Zero, kept);

        camera.target = null;
        var stopped = camera.Transform.Position;
        host.Step(30);
        Assert.Equal(stopped, camera.Transform.Position);
        Assert.Equal(kept, camera.Velocity);

        camera.target = target;
        host.Step();
        // SmoothDamp changes the velocity it is given, so it gets a copy. Starting from the kept
        // velocity, one step towards (0 + 3, 45, 40 + 20) must match exactly; a velocity reset
        // while there was no target would land elsewhere.
        var velocity = kept;
        var expected = MathX.SmoothDamp(stopped, new Vector3(3f, 45f, 60f), ref velocity, camera.smoothTime, host.FrameTime);
        Assert.Equal(expected, camera.Transform.Position);
    }

    private static (HeadlessHost Host, SmoothFollowCamera2D Camera, SceneObject Target) Follow()
    {
        var host = TestWorld.Host();
        var target = new SceneObject(host.Runtime, "Target");
        var cameraObject = new SceneObject(host.Runtime, "Camera");
        cameraObject.Transform.Position = new Vector3(0f, 45f, 0f);
        var camera = cameraObject.AddComponent(new SmoothFollowCamera2D { target = target, targetOffset = new Vector3(3f, 0f, 20f) });
        return (host, camera, target);
    }
}
