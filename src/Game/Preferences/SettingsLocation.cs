namespace Cryptstep.Preferences;

/// <summary>Where the player's settings file lives by default: the user's config folder of the platform.</summary>
public static class SettingsLocation
{
    public const string FileName = "settings.json";

    private const string Folder = "cryptstep";

    /// <summary>
    /// <c>$XDG_CONFIG_HOME/cryptstep/settings.json</c>, else <c>~/.config/cryptstep/settings.json</c> on Linux and
    /// the BSDs; the roaming application data folder on Windows; <c>~/Library/Application Support</c> on macOS.
    /// Null when the platform names no such folder.
    /// </summary>
    public static string? DefaultPath() => PathFor(Environment.GetEnvironmentVariable);

    /// <summary><see cref="DefaultPath"/> with the environment read through <paramref name="environment"/>.</summary>
    public static string? PathFor(Func<string, string?> environment)
    {
        string? root;
        if (OperatingSystem.IsWindows())
        {
            root = environment("APPDATA") ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = environment("HOME") is { Length: > 0 } home ? Path.Combine(home, "Library", "Application Support") : null;
        }
        else
        {
            var xdg = environment("XDG_CONFIG_HOME");

            // The XDG rule: a relative value is ignored.
            root = xdg is { Length: > 0 } && Path.IsPathRooted(xdg) ? xdg
                : environment("HOME") is { Length: > 0 } home ? Path.Combine(home, ".config") : null;
        }

        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, Folder, FileName);
    }
}
