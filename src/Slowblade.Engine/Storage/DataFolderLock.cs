namespace Slowblade.Engine.Storage;

/// <summary>
/// One running game per data folder: an exclusive lock on "slowblade.lock" in the folder, held
/// for the whole run. The operating system releases it when the process ends, however it ends,
/// so a killed game never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "slowblade.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the folder's lock. Null when another process holds it (<paramref name="inUse"/> then
    /// says so in one line) or when the folder cannot be used at all (<paramref name="inUse"/> null;
    /// the caller reports that as it reports any unusable folder).
    /// </summary>
    public static DataFolderLock? TryAcquire(string directory, out string? inUse)
    {
        inUse = null;
        var path = System.IO.Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            inUse = "the data folder " + directory + " is in use by another running copy of the game"
                + "; close it first, or start with another --data-dir.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return new DataFolderLock(stream, path);
    }

    public void Dispose() => stream.Dispose();
}
