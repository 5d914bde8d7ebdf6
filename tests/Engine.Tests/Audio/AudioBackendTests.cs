/*
 * Drives two audio backends by hand and checks that a voice's life depends on the time passed to
 * Update. SilentAudioBackend is asked when voices end, RecordingAudioBackend for its log of plays
 * and stops. Play returns the handle that IsPlaying and Stop take, so each test keeps it.
 */
using Cryptstep.Engine.Audio;

namespace Cryptstep.Engine.Tests.Audio;

public class AudioBackendTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A fraction of the sample rate fixes the length whatever the rate is: half of it lasts 0.5 s,
    /// a tenth 0.1 s.
    /// </summary>
    private static readonly AudioClip HalfSecond = new("half", new float[AudioClip.StandardSampleRate / 2]);
    private static readonly AudioClip Hum = new("hum", new float[AudioClip.StandardSampleRate / 10]);

    [Fact]
    public void A_silent_voice_plays_for_the_clip_length_and_a_looping_one_until_stopped()
    {
        var backend = new SilentAudioBackend();
        var once = backend.Play(HalfSecond, loop: false, volume: 1f);
        var looped = backend.Play(Hum, loop: true, volume: 0.5f);
        Assert.NotEqual(once, looped);
        Assert.False(backend.IsAvailable);

        for (var frame = 1; frame <= 60; frame++)
        {
            backend.Update(Frame);
            var elapsed = frame * Frame;
            // Frame 30 adds up to 0.5 s, where float rounding can put the end on either side, so
            // nothing is asserted within 0.1 ms of it. Frame 29 (0.483 s) must still play and
            // frame 31 (0.517 s) must not.
            if (elapsed < 0.5f - 1e-4f)
            {
                Assert.True(backend.IsPlaying(once), $"still playing at {elapsed:0.000} s");
            }
            else if (elapsed > 0.5f + 1e-4f)
            {
                Assert.False(backend.IsPlaying(once), $"ended by {elapsed:0.000} s");
            }

            Assert.True(backend.IsPlaying(looped));
        }

        backend.Stop(looped);
        Assert.False(backend.IsPlaying(looped));
        Assert.Equal(0, backend.PlayingCount);
        // A handle that Play did not return gives false, not an exception.
        Assert.False(backend.IsPlaying(12345));
        Assert.Equal(1.0, backend.Time, 1e-5);
    }

    [Fact]
    public void Updates_without_time_do_not_end_a_voice()
    {
        var backend = new SilentAudioBackend();
        var voice = backend.Play(Hum, loop: false, volume: 1f);

        backend.Update(0f);
        backend.Update(-1f);
        // NaN must be ignored as well: once added to the clock, it would make every later time
        // NaN.
        backend.Update(float.NaN);

        Assert.True(backend.IsPlaying(voice));
        Assert.Equal(0.0, backend.Time);
    }

    [Fact]
    public void The_recording_backend_logs_each_play_and_stop_with_its_own_time()
    {
        var backend = new RecordingAudioBackend();
        var once = backend.Play(HalfSecond, loop: false, volume: 2f);
        backend.Update(0.25f);
        var looped = backend.Play(Hum, loop: true, volume: 0.5f);
        backend.Update(0.5f);
        backend.Stop(once);
        backend.Stop(looped);
        backend.Stop(999);

        // The volume of 2 is logged as 1. Both stops come at 0.25 + 0.5 = 0.75 s, when the
        // half-second voice has already ended but the loop has not, hence the different
        // WasPlaying. The unknown handle 999 is still logged, with an empty name and zero volume.
        Assert.Equal(
            [
                new AudioEvent(AudioEventKind.Play, once, "half", false, 1f, 0.0),
                new AudioEvent(AudioEventKind.Play, looped, "hum", true, 0.5f, 0.25),
                new AudioEvent(AudioEventKind.Stop, once, "half", false, 1f, 0.75, WasPlaying: false),
                new AudioEvent(AudioEventKind.Stop, looped, "hum", true, 0.5f, 0.75, WasPlaying: true),
                new AudioEvent(AudioEventKind.Stop, 999, "", false, 0f, 0.75, WasPlaying: false),
            ],
            backend.Events);
        Assert.Equal(["half", "hum"], backend.PlayedNames());
    }
}
