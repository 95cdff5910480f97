using System.Globalization;
using System.Text;
using Slowblade.Engine.Storage;
using Slowblade.Engine.Time;

namespace Slowblade.Engine.Logging;

/// <summary>
/// Appends entries, without colour tags, to a log file (slowblade.log in the data directory). When
/// the file would pass <see cref="MaximumBytes"/> it is rotated once: the old file becomes
/// "slowblade.log.1" (replacing an older one) and a new file starts. The log gives way to the
/// save: while the disk has less than <see cref="DiskSpace.Reserve"/> free, or when a write fails
/// for lack of space, lines are dropped whole (a half-written one is cut back) and counted, and
/// the rotated file is a save's to delete. A disk that refuses writes for another reason turns the
/// sink off instead of failing the caller; so does <see cref="Dispose"/>.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "slowblade.log";
    public const long DefaultMaximumBytes = 1024 * 1024;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly IWallClock wallClock;
    private readonly StringBuilder line = new(256);
    private readonly Lock gate = new();
    private FileStream? stream;
    private long freeAtCheck;
    private long bytesSinceCheck;

    // Off for good after a refused write or after Dispose: the logger may outlive the sink's owner,
    // and a write then must not reopen a file nobody will close.
    private bool failed;

    public FileLogSink(string directory, IWallClock wallClock, long maximumBytes = DefaultMaximumBytes, string fileName = DefaultFileName)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maximumBytes, 256L);
        this.wallClock = wallClock;
        MaximumBytes = maximumBytes;
        Path = System.IO.Path.Combine(directory, fileName);
    }

    public string Path { get; }

    public string RotatedPath => Path + ".1";

    public long MaximumBytes { get; }

    /// <summary>Lines not written since the last one that was (too long for the cap, or the disk full or nearly full); noted in the file when writing resumes.</summary>
    public int DroppedLines { get; private set; }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (failed)
            {
                return;
            }

            line.Clear();
            line.Append(wallClock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append(' ');
            line.Append(entry.Level switch
            {
                LogLevel.Warning => "warning ",
                LogLevel.Error => "error ",
                LogLevel.Exception => "exception ",
                _ => "info ",
            });
            ColorTags.Convert(entry.Message, line, ansi: false);
            if (entry.Context is not null)
            {
                line.Append(" (").Append(entry.Context).Append(')');
            }

            if (entry.Exception is not null)
            {
                line.Append('\n').Append(entry.Exception.StackTrace);
            }

            line.Append('\n');
            Append(utf8.GetBytes(line.ToString()));
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            failed = true;
            stream?.Dispose();
            stream = null;
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        DiskSpace.RegisterExpendable(RotatedPath);

        // Unbuffered: a line goes to the file whole in one write, or is cut back when that fails.
        return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    private void Append(byte[] bytes)
    {
        // A line that cannot fit even an empty file is dropped whole, like any line that cannot be written.
        if (bytes.Length > MaximumBytes || !HasRoomFor(bytes.Length))
        {
            DroppedLines++;
            return;
        }

        long before = -1;
        try
        {
            stream ??= Open();
            if (DroppedLines > 0 && !failed)
            {
                var note = utf8.GetBytes(wallClock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
                    + " warning " + DroppedLines.ToString(CultureInfo.InvariantCulture) + " log line(s) dropped: longer than the file may grow, or the disk full or nearly full\n");
                DroppedLines = 0;
                Append(note);
            }

            if (stream.Length > 0 && stream.Length + bytes.Length > MaximumBytes)
            {
                Rotate();
            }

            before = stream.Length;
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush();
            bytesSinceCheck += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DroppedLines++;
            if (DiskSpace.IsOutOfSpace(e) && before >= 0 && TryCutBack(before))
            {
                // Looked at again before the next line: the disk may have room by then.
                freeAtCheck = 0;
                return;
            }

            failed = true;
            stream?.Dispose();
            stream = null;
        }
    }

    /// <summary>
    /// True while the disk keeps <see cref="DiskSpace.Reserve"/> free after this line. The free
    /// space is measured again only when the estimate (last measurement minus what was written
    /// since) comes near the reserve, so a roomy disk is asked about once.
    /// </summary>
    private bool HasRoomFor(int count)
    {
        if (freeAtCheck - bytesSinceCheck - count > 4 * DiskSpace.Reserve)
        {
            return true;
        }

        freeAtCheck = DiskSpace.Available(System.IO.Path.GetDirectoryName(Path)!);
        bytesSinceCheck = 0;
        return freeAtCheck - count > DiskSpace.Reserve;
    }

    // A write that failed half-way leaves part of a line; it is cut off so the file stays whole lines.
    private bool TryCutBack(long length)
    {
        try
        {
            stream!.SetLength(length);
            stream.Seek(0, SeekOrigin.End);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return false;
        }
    }

    private void Rotate()
    {
        stream!.Dispose();
        stream = null;
        File.Move(Path, RotatedPath, overwrite: true);
        stream = Open();
    }
}
