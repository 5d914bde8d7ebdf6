namespace Cryptstep.Engine.Audio;

/// <summary>
/// The game's sounds by name: the definitions of every <c>*.sound</c> file in a folder, read in ordinal
/// order of file name, rendered the first time each is asked for and kept. Names are unique across all
/// files. Safe to use from several threads.
/// </summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, SoundDefinition> _definitions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>Makes a library of the given definitions; a name given twice throws <see cref="SoundFormatException"/>.</summary>
    public SoundLibrary(IEnumerable<SoundDefinition> definitions)
    {
        foreach (var definition in definitions)
        {
            if (_definitions.TryGetValue(definition.Name, out var first))
            {
                throw new SoundFormatException(
                    definition.File, definition.Line, $"sound '{definition.Name}' is already defined in {first.File}:{first.Line}");
            }

            _definitions.Add(definition.Name, definition);
        }

        var names = new List<string>(_definitions.Keys);
        names.Sort(StringComparer.Ordinal);
        Names = names;
    }

    /// <summary>Every sound's name, in ordinal order.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>
    /// Reads every <c>*.sound</c> file of <paramref name="folder"/>. A file that is wrong throws its
    /// <see cref="SoundFormatException"/>, unless <paramref name="onError"/> is given: then it is handed the
    /// error, the file is skipped and the others still load.
    /// </summary>
    public static SoundLibrary LoadFolder(string folder, Action<SoundFormatException>? onError = null)
    {
        var files = Directory.GetFiles(folder, "*" + SoundDefinitionParser.FileExtension);
        Array.Sort(files, StringComparer.Ordinal);
        var definitions = new List<SoundDefinition>();
        var seen = new Dictionary<string, SoundDefinition>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                var sounds = SoundDefinitionParser.ParseFile(file);
                foreach (var sound in sounds)
                {
                    if (seen.TryGetValue(sound.Name, out var first))
                    {
                        throw new SoundFormatException(
                            sound.File, sound.Line, $"sound '{sound.Name}' is already defined in {first.File}:{first.Line}");
                    }
                }

                foreach (var sound in sounds)
                {
                    seen.Add(sound.Name, sound);
                    definitions.Add(sound);
                }
            }
            catch (SoundFormatException error) when (onError is not null)
            {
                onError(error);
            }
        }

        return new SoundLibrary(definitions);
    }

    public bool Contains(string name) => _definitions.ContainsKey(name);

    /// <summary>The definition of a sound, for tools and tests.</summary>
    public SoundDefinition Definition(string name) =>
        _definitions.TryGetValue(name, out var definition) ? definition : throw Unknown(name);

    /// <summary>The rendered clip; an unknown name throws <see cref="KeyNotFoundException"/> listing the known ones.</summary>
    public AudioClip Get(string name) => TryGet(name, out var clip) ? clip : throw Unknown(name);

    public bool TryGet(string name, out AudioClip clip)
    {
        lock (_lock)
        {
            if (_clips.TryGetValue(name, out clip!))
            {
                return true;
            }

            if (!_definitions.TryGetValue(name, out var definition))
            {
                return false;
            }

            clip = SoundSynth.Render(definition);
            _clips.Add(name, clip);
            return true;
        }
    }

    private KeyNotFoundException Unknown(string name) =>
        new($"There is no sound called '{name}'. Known sounds: {(Names.Count == 0 ? "none" : string.Join(", ", Names))}.");
}
