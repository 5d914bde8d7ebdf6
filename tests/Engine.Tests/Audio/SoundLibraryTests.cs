/*
 * Writes small sound files to a temporary folder, loads them with SoundLibrary.Load and checks the
 * resulting names, clips and log. Mistakes in files must become warnings, not exceptions, so that
 * the remaining sounds stay usable. Tests that expect a warning keep the Log they pass in and
 * filter its entries by level.
 */
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Diagnostics;

namespace Cryptstep.Engine.Tests.Audio;

public sealed class SoundLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each gets its own empty folder and no
    /// files leak between cases.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("sounds").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Loads_every_sound_file_renders_once_and_names_the_known_sounds_for_an_unknown_one()
    {
        Write("b.sound", "sound zap\nvoice saw freq=300 dur=0.1\nsound hum\nvoice sine freq=100 dur=0.1");
        Write("a.sound", "sound click\nvoice noise dur=0.01");
        Write("notes.txt", "not a sound file");

        var library = SoundLibrary.Load(_folder, new Log());

        // Names come out sorted, not in file order: b.sound defines zap before hum. The .txt file
        // adds neither a sound nor an error.
        Assert.Equal(["click", "hum", "zap"], library.Names);
        // Same compares references, so the second Get must return the clip already rendered.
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
        var log = new Log();

        var library = SoundLibrary.Load(_folder, log);

        Assert.Equal(["zap"], library.Names);
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Text;
        Assert.Equal("Sounds/b.sound:2: sound 'zap' is already defined in a.sound:1", warning);
    }

    [Fact]
    public void A_broken_file_is_reported_with_its_line_and_the_others_still_load()
    {
        Write("a.sound", "sound zap\nvoice saw freq=300 dur=0.1");
        Write("b.sound", "sound bad\nvoice saw dur=0.1");
        Write("c.sound", "sound hum\nvoice sine freq=100 dur=0.1");
        var log = new Log();

        var library = SoundLibrary.Load(_folder, log);

        Assert.Equal(["hum", "zap"], library.Names);
        Assert.StartsWith("Sounds/b.sound:2: ", Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("# only a comment\n\n")]
    public void A_file_that_defines_no_sound_is_one_warning_not_silence(string text)
    {
        Write("ui.sound", text);
        Write("c.sound", "sound hum\nvoice sine freq=100 dur=0.1");
        var log = new Log();

        var library = SoundLibrary.Load(_folder, log);

        Assert.Equal(["hum"], library.Names);
        Assert.Equal("Sounds/ui.sound:1: the file defines no sound", Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Text);
    }

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_folder, name), text);
}
