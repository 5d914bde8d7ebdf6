/*
 * Checks how animation curves behave between, at and beyond their keys, and which faulty
 * definitions are refused. The curve tests evaluate at chosen times, through Samples where a whole
 * stretch matters, and compare values or slopes taken from two nearby points. The last test
 * expects exceptions while a clip or controller is being put together, before anything plays.
 */
using Cryptstep.Engine.Animation;

namespace Cryptstep.Engine.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// Returns n + 1 values, as both ends are included.
    /// </summary>
    private static float[] Samples(AnimationCurve curve, float from, float to, int n)
    {
        var values = new float[n + 1];
        for (var i = 0; i <= n; i++)
        {
            values[i] = curve.Evaluate(from + ((to - from) * i / n));
        }

        return values;
    }

    [Fact]
    public void Smooth_curves_pass_their_keys_without_overshooting_and_flatten_at_peaks_and_holds()
    {
        // A hop, then a hold at 0, then a step up to a second hold.
        var curve = new AnimationCurve(Interpolation.Smooth,
            new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f), new Keyframe(2f, 0f), new Keyframe(3f, 1f), new Keyframe(4f, 1f));

        foreach (var key in curve.Keys)
        {
            Assert.Equal(key.Value, curve.Evaluate(key.Time), 5f);
        }

        // Steps of 0.01 s that start a second before the first key and end a second after the
        // last, so the curve must also stay within its keys' values outside their range. The
        // bounds allow no tolerance.
        Assert.All(Samples(curve, -1f, 5f, 600), v => Assert.InRange(v, 0f, 1f));
        Assert.All(Samples(curve, 1f, 2f, 20), v => Assert.Equal(0f, v, 5f)); // the hold does not sag
        Assert.True(curve.Evaluate(0.45f) > 0.97f && curve.Evaluate(0.55f) > 0.97f); // flat top (a line would give 0.9)
        Assert.Equal(0.5f, new AnimationCurve(Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(2f, 1f)).Evaluate(1f));
    }

    [Fact]
    public void A_smooth_looping_clip_runs_through_its_seam_without_a_stop()
    {
        // A sway that crosses 0 at the loop's seam: with the seam treated as a stop it would flatten there.
        var clip = AnimationClip.Create("Sway", 1f).Looping()
            .Curve("", AnimatedProperty.RotationZ, Interpolation.Smooth, (0f, 0f), (0.25f, 10f), (0.5f, 0f), (0.75f, -10f), (1f, 0f))
            .Build();
        var curve = clip.Curves[0].Curve;

        // Slopes are measured across 0.02 s around each crossing of 0. The sway falls through 0.5
        // and rises through the seam, hence the minus sign in the comparison; 1.01 lies past the
        // clip's end and goes through SampleTime first.
        var slopeInside = (curve.Evaluate(0.51f) - curve.Evaluate(0.49f)) / 0.02f;
        var slopeAtSeam = (curve.Evaluate(clip.SampleTime(1.01f)) - curve.Evaluate(0.99f)) / 0.02f;
        Assert.Equal(slopeInside, -slopeAtSeam, 1f);
        // A straight line from 0 to 10 in 0.25 s has slope 40; a curve that stopped at the seam
        // would stay far below it.
        Assert.True(slopeAtSeam > 40f);
    }

    [Fact]
    public void Keys_out_of_order_are_refused_when_the_clip_is_built()
    {
        // Only a delegate here: nothing is built until Throws calls it, so it does not matter
        // which call in the chain refuses the keys.
        var build = () => AnimationClip.Create("Bad", 1f)
            .Curve("", AnimatedProperty.PositionY, Interpolation.Linear, (0.5f, 0f), (0.2f, 1f))
            .Build();
        Assert.Throws<ArgumentException>(build);
        // A trigger must lead to a state the controller knows, so states are added before the
        // triggers that name them.
        Assert.Throws<ArgumentException>(() => new AnimatorController().AddState("Idle", null).AddTrigger("Go", to: "Gone"));
    }
}
