using System.Runtime.InteropServices;
using System.Text;

namespace Slowblade.Engine.Storage;

/// <summary>
/// The settings document as a file: written to "name.tmp" and flushed to the disk; the current
/// file becomes the last good copy "name.bak" (a hard link where the file system has them, so it
/// costs no space); the temporary file is renamed over the file (an atomic replace on one volume);
/// then the folder itself is flushed so the rename survives a power cut.
/// </summary>
public sealed partial class SettingsFile : ISettingsFile
{
    public const string DefaultFileName = "settings.json";
    public const string TemporarySuffix = ".tmp";
    public const string LastGoodSuffix = ".bak";

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public SettingsFile(string directory, string fileName = DefaultFileName)
    {
        Location = Path.Combine(directory, fileName);
    }

    public string Location { get; }

    public string LastGoodLocation => Location + LastGoodSuffix;

    public string TemporaryLocation => Location + TemporarySuffix;

    /// <summary>Test seam: throws after the temporary file is written and before the rename.</summary>
    internal Action? BeforeRename { get; set; }

    public string? Read() => ReadText(Location);

    public string? ReadLastGood()
    {
        try
        {
            return ReadText(LastGoodLocation);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Write(string text, bool keepLastGood = true)
    {
        try
        {
            WriteOnce(text, keepLastGood);
        }
        catch (IOException e) when (DiskSpace.IsOutOfSpace(e) && DiskSpace.FreeExpendable(Path.GetDirectoryName(Location)!) > 0)
        {
            // The player's progress comes first: rotated logs made room, so the save is tried once more.
            WriteOnce(text, keepLastGood);
        }
    }

    public string MoveAside(string suffix)
    {
        var target = UniqueName(Location + suffix);
        try
        {
            File.Move(Location, target);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }

        SyncDirectory(Path.GetDirectoryName(Location)!);
        return target;
    }

    public bool RemoveStaleTemporary()
    {
        try
        {
            if (!File.Exists(TemporaryLocation))
            {
                return false;
            }

            File.Delete(TemporaryLocation);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void WriteOnce(string text, bool keepLastGood)
    {
        var temporary = TemporaryLocation;
        try
        {
            var directory = Path.GetDirectoryName(Location)!;
            Directory.CreateDirectory(directory);
            try
            {
                using var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
                var bytes = utf8.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            catch (IOException)
            {
                TryDelete(temporary);
                throw;
            }

            BeforeRename?.Invoke();
            if (keepLastGood && File.Exists(Location))
            {
                KeepLastGood();
            }

            File.Move(temporary, Location, overwrite: true);
            SyncDirectory(directory);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    private void KeepLastGood()
    {
        var lastGood = LastGoodLocation;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            _ = Unlink(lastGood);
            if (Link(Location, lastGood) == 0)
            {
                return;
            }
        }

        File.Copy(Location, lastGood, overwrite: true);
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path, utf8);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start removes it.
        }
    }

    /// <summary>Flushes a folder's entries (renames, new names) to the disk; nothing where the platform has no such call.</summary>
    internal static void SyncDirectory(string directory)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            return;
        }

        var fd = Open(directory, 0);
        if (fd < 0)
        {
            return;
        }

        _ = Fsync(fd);
        _ = Close(fd);
    }

    private static string UniqueName(string path)
    {
        var candidate = path;
        for (var n = 2; File.Exists(candidate); n++)
        {
            candidate = path + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return candidate;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Link(string existing, string created);

    [LibraryImport("libc", EntryPoint = "unlink", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Unlink(string path);
}
