namespace Cryptstep.Engine.Audio;

/// <summary>
/// A named sound: layered voices mixed and scaled so the loudest sample is exactly <see cref="Peak"/>.
/// A <see cref="Loop"/> sound is rendered to repeat seamlessly (its end is cross-faded into its start)
/// instead of fading in and out.
/// </summary>
public sealed record SoundDefinition
{
    public required string Name { get; init; }

    public required IReadOnlyList<VoiceDefinition> Voices { get; init; }

    public float Peak { get; init; } = 0.8f;

    public bool Loop { get; init; }

    /// <summary>Where the sound was defined, for messages; empty when built in code.</summary>
    public string File { get; init; } = "";

    public int Line { get; init; }

    public float Length
    {
        get
        {
            var end = 0f;
            foreach (var voice in Voices)
            {
                end = Math.Max(end, voice.End);
            }

            return end;
        }
    }
}
