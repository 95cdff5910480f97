namespace Slowblade.Engine.Storage;

/// <summary>
/// The per-user data folder: $XDG_DATA_HOME (else ~/.local/share) on Linux, the roaming
/// application-data folder on Windows, ~/Library/Application Support on macOS; each with the
/// product's own sub-folder. An override (the host's --data-dir) wins.
/// </summary>
public static class DataDirectory
{
    public static string Resolve(string productName, string? overrideDirectory = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory))
        {
            return Path.GetFullPath(overrideDirectory);
        }

        return Path.Combine(PlatformBase(), productName);
    }

    private static string PlatformBase()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support");
        }

        // XDG says a relative value is invalid and must be ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }
}
