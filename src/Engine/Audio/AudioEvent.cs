namespace Cryptstep.Engine.Audio;

/// <summary>
/// One call a <see cref="RecordingAudioBackend"/> saw. <see cref="Time"/> is the backend's own real time
/// (the sum of its updates) when the call came; for a stop, <see cref="ClipName"/> and <see cref="Loop"/>
/// are those of the voice stopped (empty and false for an id the backend never handed out), and
/// <see cref="WasPlaying"/> says whether it was still playing.
/// </summary>
public readonly record struct AudioEvent(
    AudioEventKind Kind,
    int Voice,
    string ClipName,
    bool Loop,
    float Volume,
    double Time,
    bool WasPlaying = true);
