using Cryptstep.Engine.Audio;

namespace Cryptstep.Engine.Tests.Audio;

public sealed class SoundLibraryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sounds").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Loads_every_sound_file_renders_once_and_names_the_known_sounds_for_an_unknown_one()
    {
        Write("b.sound", "sound zap\nvoice saw freq=300 dur=0.1\nsound hum\nvoice sine freq=100 dur=0.1");
        Write("a.sound", "sound click\nvoice noise dur=0.01");
        Write("notes.txt", "not a sound file");

        var library = SoundLibrary.LoadFolder(_folder);

        Assert.Equal(["click", "hum", "zap"], library.Names);
        Assert.Same(library.Get("zap"), library.Get("zap"));
        Assert.False(library.TryGet("zip", out _));
        var error = Assert.Throws<KeyNotFoundException>(() => library.Get("zip"));
        Assert.Equal("There is no sound called 'zip'. Known sounds: click, hum, zap.", error.Message);
    }

    [Fact]
    public void A_name_used_in_two_files_is_an_error_at_the_second()
    {
        Write("a.sound", "sound zap\nvoice saw freq=300 dur=0.1");
        Write("b.sound", "\nsound zap\nvoice saw freq=300 dur=0.1");

        var error = Assert.Throws<SoundFormatException>(() => SoundLibrary.LoadFolder(_folder));

        Assert.Equal((Path.Combine(_folder, "b.sound"), 2), (error.File, error.Line));
        Assert.Contains($"already defined in {Path.Combine(_folder, "a.sound")}:1", error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void With_an_error_handler_a_broken_file_is_reported_and_the_others_still_load()
    {
        Write("a.sound", "sound zap\nvoice saw freq=300 dur=0.1");
        Write("b.sound", "sound bad\nvoice saw dur=0.1");
        Write("c.sound", "sound hum\nvoice sine freq=100 dur=0.1");
        var errors = new List<SoundFormatException>();

        var library = SoundLibrary.LoadFolder(_folder, errors.Add);

        Assert.Equal(["hum", "zap"], library.Names);
        Assert.Equal(2, Assert.Single(errors).Line);
    }

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_folder, name), text);
}
