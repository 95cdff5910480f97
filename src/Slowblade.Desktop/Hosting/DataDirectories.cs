namespace Slowblade.Desktop.Hosting;

/// <summary>The per-user data folder: XDG data home on Linux, roaming app data on Windows, Application Support on macOS.</summary>
internal static class DataDirectories
{
    public const string FolderName = "Slowblade";

    /// <summary><paramref name="requested"/> when given, else the platform's folder; created if missing.</summary>
    public static string Resolve(string? requested)
    {
        string path;
        if (!string.IsNullOrEmpty(requested))
        {
            path = Path.GetFullPath(requested);
        }
        else if (OperatingSystem.IsWindows())
        {
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), FolderName);
        }
        else if (OperatingSystem.IsMacOS())
        {
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", FolderName);
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
            path = Path.Combine(root, FolderName);
        }

        Directory.CreateDirectory(path);
        return path;
    }
}
