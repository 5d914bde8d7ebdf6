/*
 * Drives particle effects through whole runtime frames and checks counts, positions, ages and
 * liveness after them. MakeSmash builds the one-shot burst that three of the tests share, while
 * the looping test builds its own effect. A new effect holds no particles until a frame or an
 * effects update has run, so the tests step first and assert afterwards. The expected counts
 * follow from the frame length, so changing Dt means working them out again.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Effects;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Tests.TestSupport;

namespace Cryptstep.Engine.Tests.Effects;

public class ParticleEffectTests
{
    /// <summary>
    /// One eighth is exact in binary, so sums of frames land exactly on lifetimes and durations:
    /// four frames make 0.5.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>
    /// Gives a burst of 12 with a lifetime of four Dt frames. Callers rely on these numbers, so a
    /// change here shifts their expected counts.
    /// </summary>
    private static ParticleEffect MakeSmash(Runtime runtime, Vector3 at)
    {
        var o = new SceneObject(runtime, "Smash");
        var effect = o.AddComponent(new ParticleEffect
        {
            StartLifetime = 0.5f,
            Burst = 12,
            StartSpeed = new FloatRange(2f, 4f),
            Gravity = 10f,
            StartColor = Color.White,
            EndColor = Color.Clear,
        });

        // As a template instance is placed: after its components were added.
        o.Transform.Position = at;
        return effect;
    }

    [Fact]
    public void A_burst_plays_from_where_the_effect_is_placed_and_its_particles_die_after_their_start_lifetime()
    {
        var runtime = new Runtime();
        var at = new Vector3(4f, 2f, -8f);
        var effect = MakeSmash(runtime, at);
        Assert.True(effect.IsPlaying);
        Assert.Equal(0, effect.ParticleCount);

        runtime.Frame(Dt);
        Assert.Equal(12, effect.ParticleCount);
        foreach (var p in effect.Particles)
        {
            // Speeds of 2 to 4 cover 0.25 to 0.5 units in one frame before gravity acts; the range
            // leaves room for its pull.
            Assert.InRange(Vector3.Distance(p.Position, at), 0.1f, 1f); // flying out from the placed position
        }

        runtime.Frame(Dt);
        runtime.Frame(Dt);
        Assert.Equal(12, effect.ParticleCount);
        foreach (var p in effect.Particles)
        {
            Assert.Equal(0.375f, p.Age, 5f);
            Assert.Equal(0.25f, p.Color.A, 4f); // three quarters of the way to the clear end colour
        }

        // The fourth frame brings the age to 0.5, equal to the lifetime, and that is already
        // enough to die.
        runtime.Frame(Dt);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsAlive);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void Effects_freeze_while_paused_and_replay_the_same_from_the_same_seed_without_touching_the_games_draws()
    {
        // Plays one frame, one frozen frame and one more, so 0.25 seconds of scaled time pass and
        // the burst is still alive when its positions are copied out.
        Vector3[] Run(ulong seed, out Runtime runtime)
        {
            runtime = new Runtime(seed);
            var effect = MakeSmash(runtime, Vector3.Zero);
            runtime.Frame(Dt);
            runtime.Time.TimeScale = 0f;
            var before = effect.Particles[0].Position;
            runtime.Frame(Dt);
            Assert.Equal(before, effect.Particles[0].Position);
            runtime.Time.TimeScale = 1f;
            runtime.Frame(Dt);

            var positions = new Vector3[effect.ParticleCount];
            for (var i = 0; i < positions.Length; i++)
            {
                positions[i] = effect.Particles[i].Position;
            }

            return positions;
        }

        var first = Run(7, out var runtime);
        Assert.Equal(first, Run(7, out _));
        Assert.NotEqual(first, Run(8, out _));
        // The runtime's own generator must still give its first draw for seed 7, which fails if
        // the effect had drawn from it.
        Assert.Equal(new RandomSource(7).NextUInt(), runtime.Random.NextUInt());
    }

    [Fact]
    public void Emission_over_time_and_looping_stay_within_the_fixed_particle_array()
    {
        var runtime = new Runtime();
        var effect = new SceneObject(runtime, "Torch").AddComponent(new ParticleEffect
        {
            Burst = 4,
            EmissionRate = 8f,
            Duration = 0.5f,
            Looping = true,
            StartLifetime = 10f,
            MaxParticles = 20,
            Shape = EmissionShape.Up,
        });

        runtime.Frame(Dt); // burst 4, one more from the rate
        Assert.Equal(5, effect.ParticleCount);
        Assert.All(effect.Particles.ToArray(), p => Assert.True(p.Velocity.Y > 0f && p.Velocity.X == 0f));

        for (var i = 0; i < 3; i++)
        {
            runtime.Frame(Dt); // the loop ends after the fourth frame: a second burst
        }

        // Four frames give 4 from the burst and 4 from the rate (8 per second times 0.125), and
        // the loop at 0.5 seconds adds 4 more.
        Assert.Equal(12, effect.ParticleCount);
        for (var i = 0; i < 8; i++)
        {
            runtime.Frame(Dt);
        }

        // Eight more frames would add 8 from the rate and 8 from two bursts, 28 in all, so the cap
        // of 20 holds. Nothing dies, as the lifetime is 10 seconds.
        Assert.Equal(20, effect.ParticleCount);
        Assert.True(effect.IsEmitting);

        // Stopping ends emission but leaves the living particles, so the effect stays alive
        // without playing.
        effect.Stop();
        Assert.False(effect.IsPlaying);
        Assert.True(effect.IsAlive);
    }

    [Fact]
    public void Simulating_particles_allocates_nothing_per_frame()
    {
        var runtime = new Runtime();
        var effect = MakeSmash(runtime, Vector3.Zero);
        effect.Looping = true;
        effect.EmissionRate = 30f;
        IRuntimeService step = runtime.Effects;
        step.Update(Dt); // the particle array is made with the first burst

        Assert.Equal(0, Allocations.Least(() =>
        {
            // 200 steps are 25 seconds, many times the 0.5 second lifetime, so births and deaths
            // are measured too.
            for (var i = 0; i < 200; i++)
            {
                step.Update(Dt);
            }
        }));
        Assert.True(effect.ParticleCount > 0);
    }
}
