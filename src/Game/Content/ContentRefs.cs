using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Voxels;

namespace Cryptstep.Content;

/// <summary>
/// How recipes name the models, sounds and templates they use. A name that the loaded data lacks is a
/// warning (once per name and user) and the recipe goes on without it, so a misspelt name is heard of at
/// run time; the content tests build every recipe and fail on any such warning. A world built without
/// models or sounds at all (headless tests) asks nothing and warns nothing.
/// </summary>
public static class ContentRefs
{
    /// <summary>The model <paramref name="name"/>, or null (with a warning when models are loaded but it is not among them).</summary>
    public static VoxelModel? Model(Runtime runtime, VoxelLibrary? models, string name, string wantedBy)
    {
        if (models is null)
        {
            return null;
        }

        if (models.TryGet(name, out var model))
        {
            return model;
        }

        runtime.Log.WarningOnce($"{wantedBy}: there is no model named '{name}' in {VoxelLibrary.FolderName}/; it draws nothing");
        return null;
    }

    /// <summary>The sound <paramref name="name"/> of the world's library, or null (with a warning when sounds are loaded but it is not among them).</summary>
    public static AudioClip? Sound(Runtime runtime, string name, string wantedBy) => Sound(runtime, runtime.Audio.Library, name, wantedBy);

    public static AudioClip? Sound(Runtime runtime, SoundLibrary? sounds, string name, string wantedBy)
    {
        if (sounds is null)
        {
            return null;
        }

        if (sounds.TryGet(name, out var clip))
        {
            return clip;
        }

        runtime.Log.WarningOnce($"{wantedBy}: there is no sound named '{name}' in {SoundLibrary.FolderName}/; it stays silent");
        return null;
    }

    /// <summary>The template at <paramref name="path"/>, or null with a warning.</summary>
    public static Template? Template(Runtime runtime, string path, string wantedBy)
    {
        if (runtime.Templates.Find(path) is { } template)
        {
            return template;
        }

        runtime.Log.WarningOnce($"{wantedBy}: there is no template at '{path}'; it is left out");
        return null;
    }
}
