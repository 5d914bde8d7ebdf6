using Cryptstep.Engine.Content;
using Cryptstep.Engine.Diagnostics;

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

    /// <summary>Makes a library of the given definitions; a name given twice throws <see cref="AssetFormatException"/>.</summary>
    public SoundLibrary(IEnumerable<SoundDefinition> definitions)
    {
        foreach (var definition in definitions)
        {
            if (_definitions.TryGetValue(definition.Name, out var first))
            {
                throw new AssetFormatException(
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

    /// <summary>The largest sound file read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The folder name warnings give for sound files ("Sounds/traps.sound:4: ...").</summary>
    public const string FolderName = "Sounds";

    /// <summary>
    /// Reads every <c>*.sound</c> file of <paramref name="folder"/>. A file that is wrong (or that defines a
    /// sound another file already defined) is skipped whole with one warning, and the others still load.
    /// </summary>
    public static SoundLibrary Load(string folder, Log log, string folderName = FolderName)
    {
        var seen = new Dictionary<string, SoundDefinition>(StringComparer.Ordinal);
        IReadOnlyList<SoundDefinition> Read(string path)
        {
            var sounds = SoundDefinitionParser.Parse(BoundedFile.ReadText(path, MaxFileBytes, Path.GetFileName(path)), Path.GetFileName(path));
            if (sounds.Count == 0)
            {
                // An empty file is a mistake (a save that went wrong), not a file with nothing to say: the sounds it held are missing.
                throw new AssetFormatException(Path.GetFileName(path), 1, "the file defines no sound");
            }

            foreach (var sound in sounds)
            {
                if (seen.TryGetValue(sound.Name, out var first))
                {
                    throw new AssetFormatException(sound.File, sound.Line, $"sound '{sound.Name}' is already defined in {first.File}:{first.Line}");
                }
            }

            foreach (var sound in sounds)
            {
                seen.Add(sound.Name, sound);
            }

            return sounds;
        }

        var readers = new Dictionary<string, Func<string, IReadOnlyList<SoundDefinition>>> { [SoundDefinitionParser.FileExtension] = Read };
        var definitions = new List<SoundDefinition>();
        foreach (var file in AssetFolder.Load(log, folderName, folder, readers))
        {
            definitions.AddRange(file);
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
