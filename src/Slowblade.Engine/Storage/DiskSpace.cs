namespace Slowblade.Engine.Storage;

/// <summary>
/// Room on the disk for what is not the player's progress. Logs and analytics stop writing while
/// the free space of their folder is below <see cref="Reserve"/>, so the last bytes of a nearly
/// full disk are left to the save; and when a save still finds the disk full, the files they
/// registered as expendable (their rotated copies) are removed to make room.
/// </summary>
public static class DiskSpace
{
    private static readonly HashSet<string> expendableNames = new(StringComparer.Ordinal);
    private static readonly Lock gate = new();

    /// <summary>Free bytes that logs and analytics never take.</summary>
    public const long Reserve = 256 * 1024;

    /// <summary>True for the errors a full disk or an exhausted quota gives.</summary>
    public static bool IsOutOfSpace(Exception e)
    {
        // ENOSPC and EDQUOT on Linux, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.
        var code = e.HResult & 0xFFFF;
        return e is IOException && (code is 28 or 122 or 112 or 39
            || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
            || e.Message.Contains("Disk quota", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Free bytes on the volume of <paramref name="directory"/>; long.MaxValue when it cannot be told.</summary>
    public static long Available(string directory)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(directory)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }

    /// <summary>Marks a file name (in any data folder) as something a save may delete for room.</summary>
    public static void RegisterExpendable(string fileName)
    {
        lock (gate)
        {
            expendableNames.Add(Path.GetFileName(fileName));
        }
    }

    /// <summary>Deletes the expendable files in <paramref name="directory"/>; returns the bytes freed.</summary>
    public static long FreeExpendable(string directory)
    {
        string[] names;
        lock (gate)
        {
            names = [.. expendableNames];
        }

        long freed = 0;
        foreach (var name in names)
        {
            var path = Path.Combine(directory, name);
            try
            {
                var info = new FileInfo(path);
                if (info.Exists)
                {
                    var length = info.Length;
                    info.Delete();
                    freed += Math.Max(length, 1);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Whatever cannot be removed stays; the save reports its own failure.
            }
        }

        return freed;
    }
}
