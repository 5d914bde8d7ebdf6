/*
 * Pins down the number helpers that other engine code builds on: seeded random draws, tolerant
 * comparison, interpolation, damping and look rotations. The tests are independent and share no
 * state; Vec3Comparer supplies the tolerance for comparing angles as vectors.
 */
using System.Numerics;
using Cryptstep.Engine.Mathematics;

namespace Cryptstep.Engine.Tests.Mathematics;

public class MathTests
{
    [Fact]
    public void Integer_draws_never_reach_the_upper_bound_and_reals_stay_inside()
    {
        var random = new RandomSource(42);
        var seen = new bool[3];
        for (var i = 0; i < 10_000; i++)
        {
            var r = random.Range(-1, 2);
            Assert.InRange(r, -1, 1);
            // Shifts -1, 0 and 1 to the indexes 0 to 2, to prove that each value turns up.
            seen[r + 1] = true;
            Assert.InRange(random.Range(2f, 3f), 2f, 3f);
            Assert.True(random.InsideUnitCircle().LengthSquared() <= 1f);
        }

        Assert.All(seen, Assert.True);
        // An empty range returns its lower bound.
        Assert.Equal(5, random.Range(5, 5));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        }
    }

    /// <summary>
    /// A gap of one part in 100,000 at 1000 counts as different. Against zero a purely relative
    /// tolerance would shrink to nothing, yet the smallest float still has to pass.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f + 1e-7f, true)]
    [InlineData(1000f, 1000.01f, false)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-5f, false)]
    public void Approximately_uses_a_relative_tolerance(float a, float b, bool equal) => Assert.Equal(equal, MathX.Approximately(a, b));

    [Fact]
    public void Interpolation_clamps_and_move_towards_stops_on_target()
    {
        Assert.Equal(10f, MathX.Lerp(0f, 10f, 2f));
        Assert.Equal(Vector3.Zero, MathX.Lerp(Vector3.Zero, Vector3.One, -1f));
        Assert.Equal(3f, MathX.MoveTowards(0f, 3f, 5f));
        Assert.Equal(new Vector3(1, 0, 0), MathX.MoveTowards(Vector3.Zero, new Vector3(4, 0, 0), 1f));
    }

    [Fact]
    public void Smooth_damp_approaches_without_overshooting()
    {
        var position = Vector3.Zero;
        var velocity = Vector3.Zero;
        var target = new Vector3(10, 0, 0);
        for (var i = 0; i < 200; i++)
        {
            // The velocity carries over from call to call, so the same variable must be passed
            // each time. 200 frames are 3.3 seconds, eleven times the smoothing time.
            position = MathX.SmoothDamp(position, target, ref velocity, 0.3f, 1f / 60f);
            Assert.True(position.X <= 10f + 1e-4f);
        }

        Assert.Equal(10f, position.X, 2f);
    }

    [Fact]
    public void Look_rotation_matches_the_yaw_convention()
    {
        var q = MathX.LookRotation(Vector3.UnitX);
        Assert.Equal(90f, MathX.ToEuler(q).Y, 2f);
        // Looking down is a positive pitch, and yaw is given as 270, not -90.
        var down = MathX.LookRotation(new Vector3(-1, -1, 0));
        Assert.Equal(new Vector3(45, 270, 0), MathX.ToEuler(down), new Vec3Comparer());
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.01f;

        /// <summary>
        /// Values that are nearly equal must share a hash, and a constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
