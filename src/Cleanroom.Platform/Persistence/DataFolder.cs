/*
 * Works out a folder path from the first usable source, read afresh on each call, without creating
 * the folder or checking that it exists.
 */
namespace Cleanroom.Platform;

/// <summary>Where the user's settings and logs live.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "CLEANROOM_DATA_DIR";

    /// <summary>The option if given, else $CLEANROOM_DATA_DIR, else $XDG_DATA_HOME/cleanroom, else ~/.local/share/cleanroom.</summary>
    public static string Resolve(string? overridePath = null)
    {
        // Blank counts as not given; a relative path resolves against the working directory, so
        // "data" under /srv gives /srv/data.
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is skipped here, not resolved, and falls through to the home folder.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "cleanroom");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "cleanroom");
    }
}
