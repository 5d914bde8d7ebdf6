/*
 * Runs AudioSource components inside a Runtime whose audio backend is replaced by a recording one.
 * Runtime.Frame moves the sound on, so a test plays a source, steps frames and then asks the
 * source or the backend's log. The backend is set before Play so that the log catches the first
 * event.
 */
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void A_source_plays_through_the_backend_and_stops_when_its_object_goes()
    {
        var runtime = new Runtime();
        var backend = new RecordingAudioBackend();
        runtime.Audio.Backend = backend;
        var clip = new AudioClip("hop", new float[4410]);
        var source = new SceneObject(runtime, "Hopper").AddComponent(new AudioSource { Clip = clip, Loop = true });

        source.Play();
        Assert.True(source.IsPlaying);
        runtime.Time.TimeScale = 0f;
        // The frame is twice the clip's 0.1 s, so a voice that did not loop would have ended here.
        runtime.Frame(0.2f);
        Assert.True(source.IsPlaying); // a loop goes on, paused or not

        runtime.Destroy(source.SceneObject);
        // The Stop is looked for after a further frame, once the destruction has been carried out.
        runtime.Frame(0.016f);
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Stop], backend.Events.Select(e => e.Kind));
        Assert.Equal("hop", backend.Events[0].ClipName);
    }

    [Fact]
    public void A_one_shot_ends_after_its_length_in_real_time_even_while_paused()
    {
        var runtime = new Runtime();
        runtime.Audio.Backend = new RecordingAudioBackend();
        var source = new SceneObject(runtime).AddComponent(new AudioSource { Clip = new AudioClip("step", new float[4410]) });
        source.Play();
        runtime.Time.TimeScale = 0f;
        runtime.Frame(0.05f);
        Assert.True(source.IsPlaying);
        // Real time is now 0.05 + 0.06 = 0.11 s, past the 0.1 s that 4410 samples last, although
        // the time scale is zero.
        runtime.Frame(0.06f);
        Assert.False(source.IsPlaying);
    }
}
