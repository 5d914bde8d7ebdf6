using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;

namespace Cryptstep.Content.Scenes;

/// <summary>
/// The music loop under the menu and every level, on one object that survives the level reloads, so the
/// loop runs on across boards instead of starting again with each. It plays on the music volume; a change
/// of the volume on the settings screen is heard at once.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public const string ObjectName = "Music";

    private AudioSource? _source;

    /// <summary>Starts the loop unless the run already has it.</summary>
    public static void Ensure(Runtime runtime, AudioClip? clip)
    {
        if (clip is null || runtime.Find(ObjectName) is not null)
        {
            return;
        }

        var o = new SceneObject(runtime, ObjectName);
        runtime.DontDestroyOnLoad(o);
        var source = o.AddComponent(new AudioSource { Clip = clip, Loop = true, Group = AudioGroup.Music });
        o.AddComponent(new MusicPlayer { _source = source });
    }

    protected override void Start() => _source?.Play();

    protected override void Update() => _source?.Refresh();
}
